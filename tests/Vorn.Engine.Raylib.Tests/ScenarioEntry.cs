/*
 * Runs one window scenario per process: Main matches the first argument and the argument count
 * together, passes standard output to that scenario's Run and returns its result as the exit code.
 * The constants are the mode words, which a parent process has to pass exactly, since the
 * comparison is case-sensitive. Facts go to standard output and the usage text to standard error,
 * so a reader of the facts does not meet the usage text.
 */
namespace Vorn.Engine.Raylib.Tests;

/// <summary>Lets a test start this assembly as a child process that runs one window scenario.</summary>
internal static class ScenarioEntry
{
    /// <summary>This assembly's file, which <see cref="Vorn.TestSupport.DotnetProcess"/> runs.</summary>
    public const string Assembly = "Vorn.Engine.Raylib.Tests.dll";

    public const string WindowResize = "window-resize";
    public const string WindowInput = "window-input";
    public const string WindowClipboard = "window-clipboard";
    public const string RenderScene = "render-scene";
    public const string WindowQuit = "window-quit";
    public const string WindowLaunch = "window-launch";

    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == WindowResize)
            return WindowScenario.Run(args[1], Console.Out);
        if (args.Length == 1 && args[0] == WindowInput)
            return InputScenario.Run(Console.Out);
        if (args.Length == 1 && args[0] == WindowClipboard)
            return ClipboardScenario.Run(Console.Out);
        if (args.Length == 1 && args[0] == WindowQuit)
            return QuitScenario.Run(Console.Out);
        if (args.Length == 3 && args[0] == WindowLaunch)
            return LaunchScenario.Run(args[1], args[2], Console.Out);
        if (args.Length == 3 && args[0] == RenderScene)
            return RenderScenario.Run(args[1], args[2], Console.Out);
        // Also reached by a known word with the wrong count, such as window-resize without its
        // screenshot path.
        Console.Error.WriteLine($"usage: {WindowResize} SCREENSHOT | {WindowInput} | {WindowClipboard} | {WindowQuit} | {WindowLaunch} PICTURE SHOT | {RenderScene} SCENE SCREENSHOT");
        return 2;
    }
}
