using Vorn.Tests.Script;

namespace Vorn.Tests;

/// <summary>Lets a test start this assembly as a child process that runs one scenario which could crash it.</summary>
internal static class ScenarioEntry
{
    /// <summary>This assembly's file, which <see cref="Vorn.TestSupport.DotnetProcess"/> runs.</summary>
    public const string Assembly = "Vorn.Tests.dll";

    public const string DestroyHost = "destroy-host";

    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == DestroyHost)
        {
            return HostDestroyScenarios.Run(args[1], Console.Out);
        }

        Console.Error.WriteLine("usage: " + DestroyHost + " " + string.Join('|', HostDestroyScenarios.Names));
        return 2;
    }
}
