using Vorn.TestSupport;
using Vorn.Tests.Script;

namespace Vorn.Tests;

/// <summary>Lets a test start this assembly as a child process that runs one scenario which could crash it.</summary>
internal static class ScenarioEntry
{
    /// <summary>This assembly's file, which <see cref="CrashScenario.Run"/> starts.</summary>
    public const string Assembly = "Vorn.Tests.dll";

    public const string DestroyHost = "destroy-host";

    private static int Main(string[] args) => CrashScenario.Main(args, DestroyHost, HostDestroyScenarios.Names, HostDestroyScenarios.Run);
}
