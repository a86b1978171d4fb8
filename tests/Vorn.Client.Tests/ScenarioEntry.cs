namespace Vorn.Client.Tests;

/// <summary>Lets a test start this assembly as a child process that draws one window scenario.</summary>
internal static class ScenarioEntry
{
    /// <summary>This assembly's file, which <see cref="Vorn.TestSupport.DotnetProcess"/> runs.</summary>
    public const string Assembly = "Vorn.Client.Tests.dll";

    public const string KitScene = "kit-scene";
    public const string Capture = "capture";
    public const string TextScene = "text-scene";

    /// <summary>Draws a window scenario in a child process and answers its screenshot and output; fails the test on any error it reports.</summary>
    public static (string Shot, string Output) Draw(string scene, string folder)
    {
        string shot = Path.Combine(folder, scene + ".png");
        (int code, string output) = Vorn.TestSupport.DotnetProcess.Run(Assembly, folder, null, scene, shot);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("screenshot True", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Error", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Shader error", output, StringComparison.Ordinal);
        return (shot, output);
    }

    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == KitScene)
            return KitScenario.Run(args[1], Console.Out);
        if (args.Length == 2 && args[0] == TextScene)
            return TextScenario.Run(args[1], Console.Out);
        if (args.Length == 2 && args[0] == Capture)
            return CaptureScenario.Run(args[1], Console.Out);
        Console.Error.WriteLine($"usage: {KitScene} SCREENSHOT | {TextScene} SCREENSHOT | {Capture} DATA_FOLDER");
        return 2;
    }
}
