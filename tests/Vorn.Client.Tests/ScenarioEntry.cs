namespace Vorn.Client.Tests;

/// <summary>Lets a test start this assembly as a child process that runs one window scenario.</summary>
internal static class ScenarioEntry
{
    public const string WindowResize = "window-resize";

    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == WindowResize)
            return WindowScenario.Run(args[1], Console.Out);
        Console.Error.WriteLine($"usage: {WindowResize} SCREENSHOT");
        return 2;
    }
}
