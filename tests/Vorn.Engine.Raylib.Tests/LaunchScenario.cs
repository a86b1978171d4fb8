using System.Globalization;
using System.Numerics;
using Vorn.Engine.Device;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>
/// The launch screen in a child process: the host shows it before any frame runs, the picture it presented is
/// read back into a file, and then two frames run in the same window. The host's log and what it reported
/// come out one fact per line.
/// </summary>
internal sealed class LaunchScenario : IFrameTarget, IPlatformFeed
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

    public void ScreenSize(int width, int height) =>
        _report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"size {_frame} {width} {height}"));

    public void GraphicsDevice(GraphicsDeviceInfo info)
    {
    }

    public void Audio(bool available)
    {
    }

    public void Dpi(float dpi)
    {
    }

    public void MousePosition(Vector2 position)
    {
    }

    public void MouseButton(int button, bool down)
    {
    }

    public void Scroll(Vector2 delta)
    {
    }

    public void Key(KeyCode key, bool down)
    {
    }

    public void Character(int codePoint)
    {
    }

    public void Focus(bool focused)
    {
    }

    public void Pause(bool paused)
    {
    }
}
