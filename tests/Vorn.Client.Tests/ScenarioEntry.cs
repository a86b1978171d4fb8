namespace Vorn.Client.Tests;

/// <summary>Lets a test start this assembly as a child process that runs one scenario in a window.</summary>
internal static class ScenarioEntry
{
    /// <summary>This assembly's file, which <see cref="Vorn.TestSupport.DotnetProcess"/> runs.</summary>
    public const string Assembly = "Vorn.Client.Tests.dll";

    public const string Capture = "capture";

    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Capture)
        {
            return CaptureScenario.Run(args[1], Console.Out);
        }

        Console.Error.WriteLine($"usage: {Capture} DATA_FOLDER");
        return 2;
    }
}
