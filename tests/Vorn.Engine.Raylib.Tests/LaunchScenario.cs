using System.Globalization;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>
/// The launch screen in a child process: the host shows it before any frame runs, the picture it presented is
/// read back into a file, and then two frames run in the same window. The host's log and what it reported
/// come out one fact per line.
/// </summary>
internal sealed class LaunchScenario : ScenarioFeed, IFrameTarget
{
    public const int Width = 320;
    public const int Height = 180;

    private readonly TextWriter _report;
    private int _frame;

    private LaunchScenario(TextWriter report) => _report = report;

    public bool QuitRequested => false;

    public static int Run(string picture, string launchShot, TextWriter report)
    {
        using RaylibHost host = new(new HostOptions(Width, Height, FrameLimit: 2) { LaunchImagePath = picture }, report);
        host.ShowLaunchScreen();
        byte[] png = host.FrameCapture?.CaptureLastFramePng() ?? throw new InvalidOperationException("the launch frame did not read back");
        File.WriteAllBytes(launchShot, png);
        LaunchScenario scenario = new(report);
        int code = host.Run(scenario, scenario, new FixedFrameClock(1.0 / 60));
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {host.FrameCount}"));
        return code;
    }

    public void RunFrame(double deltaSeconds) => _frame++;

    public override void ScreenSize(int width, int height) =>
        _report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"size {_frame} {width} {height}"));
}
