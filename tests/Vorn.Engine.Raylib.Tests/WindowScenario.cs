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
internal sealed class WindowScenario : ScenarioFeed, IFrameTarget
{
    private readonly RaylibHost _host;
    private readonly TextWriter _report;
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private int _frame;
    private Raylib_cs.Font _font;
    private bool _fontLoaded;
    private bool _ownsFont;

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
        if (scenario._ownsFont)
            RL.UnloadFont(scenario._font);
        report.WriteLine($"screenshot {host.ScreenshotWritten}");
        return code;
    }

    public void RunFrame(double deltaSeconds)
    {
        _host.Render();
        DrawLabel();
        if (_frame == ResizeAtFrame)
            RL.SetWindowSize(400, 300);
        _frame++;
    }

    public override void ScreenSize(int width, int height) =>
        _report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"size {_frame} {width} {height}"));

    public override void GraphicsDevice(GraphicsDeviceInfo info) =>
        _report.WriteLine($"graphics {info.MaxTextureSize} {info.Version}|{info.Renderer}");

    public override void Audio(bool available) => _report.WriteLine($"audio {available}");

    // the scenario's own label over the host's picture, in the window's own text drawing
    private void DrawLabel()
    {
        if (!_fontLoaded)
        {
            _fontLoaded = true;
            if (File.Exists(FontPath))
            {
                _font = RL.LoadFontEx(FontPath, 32, null!, 0);
                _ownsFont = RL.IsFontValid(_font);
            }
            if (!_ownsFont)
                _font = RL.GetFontDefault();
            else
                RL.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        RL.DrawTextEx(_font, "resized", new Vector2(10, 10), 30, 1f, Raylib_cs.Color.White);
    }
}
