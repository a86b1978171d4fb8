namespace Vorn.Client.Tests;

/// <summary>Lets a test start this assembly as a child process that draws one window scenario.</summary>
internal static class ScenarioEntry
{
    /// <summary>This assembly's file, which <see cref="Vorn.TestSupport.DotnetProcess"/> runs.</summary>
    public const string Assembly = "Vorn.Client.Tests.dll";

    public const string KitScene = "kit-scene";
    public const string Capture = "capture";

    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == KitScene)
            return KitScenario.Run(args[1], Console.Out);
        if (args.Length == 2 && args[0] == Capture)
            return CaptureScenario.Run(args[1], Console.Out);
        Console.Error.WriteLine($"usage: {KitScene} SCREENSHOT | {Capture} DATA_FOLDER");
        return 2;
    }
}
