using Vorn.TestSupport;
using Vorn.Tests.Script;

namespace Vorn.Tests;

/// <summary>Lets a test start this assembly as a child process that runs one scenario which could crash it.</summary>
internal static class ScenarioEntry
{
    /// <summary>This assembly's file, which <see cref="CrashScenario.Run"/> starts.</summary>
    public const string Assembly = "Vorn.Tests.dll";

    public const string DestroyHost = "destroy-host";

    /// <summary>Ends the process with an exception nothing handles, with the desktop crash handler installed over a folder.</summary>
    public const string UnhandledException = "unhandled-exception";

    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == UnhandledException)
        {
            return Platform.CrashDumpScenario.Run(args[1], Console.Out);
        }

        if (args.Length == 1 && args[0] == Animation.GPUSkinning.SkinningReadbackScenario.Name)
        {
            return Animation.GPUSkinning.SkinningReadbackScenario.Run(Console.Out);
        }

        if (args.Length == 2 && args[0] == Animation.GPUSkinning.HerdScenario.Name)
        {
            return Animation.GPUSkinning.HerdScenario.Run(args[1], Console.Out);
        }

        if (args.Length == 3 && args[0] == Render.EffectsPictureScenario.Name)
        {
            return Render.EffectsPictureScenario.Run(args[1], args[2], Console.Out);
        }

        return CrashScenario.Main(args, DestroyHost, HostDestroyScenarios.Names, HostDestroyScenarios.Run);
    }
}
