using System.Globalization;
using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>
/// A window run that a test starts in a child process: the window library keeps process-wide state and
/// must not share the test host with other tests. It resizes the window during the run and prints what
/// the host reported, one fact per line.
/// </summary>
internal sealed class WindowScenario : IFrameTarget, IPlatformFeed
{
    private readonly RaylibHost _host;
    private readonly TextWriter _report;
    private int _frame;

    private WindowScenario(RaylibHost host, TextWriter report)
    {
        _host = host;
        _report = report;
    }

    public const int ResizeAtFrame = 2;

    public bool QuitRequested => false;

    /// <summary>Runs the window, prints facts to <paramref name="report"/>, and returns the host's exit code.</summary>
    public static int Run(string screenshot, TextWriter report)
    {
        using RaylibHost host = new(new HostOptions(640, 360, FrameLimit: 12, ScreenshotPath: screenshot), TextWriter.Null);
        WindowScenario scenario = new(host, report);
        int code = host.Run(scenario, scenario, new FixedFrameClock(1.0 / 60));
        report.WriteLine($"screenshot {host.ScreenshotWritten}");
        return code;
    }

    public void RunFrame(double deltaSeconds)
    {
        _host.Texts.Add("resized", new Vector2(10, 10), 30, Vorn.Engine.Mathematics.Color.White);
        _host.Render();
        if (_frame == ResizeAtFrame)
            RL.SetWindowSize(400, 300);
        _frame++;
    }

    public void ScreenSize(int width, int height) =>
        _report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"size {_frame} {width} {height}"));

    public void GraphicsDevice(GraphicsDeviceInfo info) =>
        _report.WriteLine($"graphics {info.MaxTextureSize} {info.Version}|{info.Renderer}");

    public void Audio(bool available) => _report.WriteLine($"audio {available}");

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
