using Vorn.TestSupport;

namespace Vorn.Lua.Tests;

/// <summary>Lets a test start this assembly as a child process that runs one scenario which could crash it.</summary>
internal static class ScenarioEntry
{
    /// <summary>This assembly's file, which <see cref="CrashScenario.Run"/> starts.</summary>
    public const string Assembly = "Vorn.Lua.Tests.dll";

    public const string Dispose = "dispose";

    private static int Main(string[] args) => CrashScenario.Main(args, Dispose, DisposeScenarios.Names, DisposeScenarios.Run);
}
