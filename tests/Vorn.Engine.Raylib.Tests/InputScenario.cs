using System.Globalization;
using Vorn.Engine.Device;
using Vorn.Engine.Platform;
using Vorn.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using EngineInput = Vorn.Engine.Device.Input;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>
/// A window run, in a child process, in which a faked user presses, drags and releases the left button
/// and types a letter, then clicks between two frames; it prints what the engine's input saw, one fact per line.
/// </summary>
internal sealed class InputScenario : IFrameTarget
{
    public const int Width = 640;
    public const int Height = 360;

    private readonly RaylibHost _host;
    private readonly EngineInput _input;
    private readonly FakeX _user;
    private readonly TextWriter _report;
    private int _frame;

    private InputScenario(RaylibHost host, EngineInput input, FakeX user, TextWriter report)
    {
        _host = host;
        _input = input;
        _user = user;
        _report = report;
    }

    public bool QuitRequested => false;

    public static int Run(TextWriter report)
    {
        using FakeX? user = FakeX.Open(out string? reason);
        if (user is null)
        {
            report.WriteLine($"no fake input: {reason}");
            return 3;
        }
        EngineInput input = new();
        Application application = new(new ApplicationOptions { WorkingDirectory = Path.GetTempPath() });
        using RaylibHost host = new(new HostOptions(Width, Height, FrameLimit: 60), TextWriter.Null);
        InputScenario scenario = new(host, input, user, report);
        return host.Run(scenario, new EnginePlatformFeed(input, new Screen(), application), new FixedFrameClock(1.0 / 60));
    }

    public void RunFrame(double deltaSeconds)
    {
        _input.BeginFrame();
        for (int i = 0; i < _input.TouchCount; i++)
        {
            Touch touch = _input.GetTouch(i);
            if (touch.Phase != TouchPhase.Stationary)
                _report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"touch {touch.FingerId} {touch.Phase} {touch.Position.X} {touch.Position.Y}"));
        }
        if (_input.GetKeyDown(KeyCode.A))
            _report.WriteLine("key A down");
        if (_input.GetKeyUp(KeyCode.A))
            _report.WriteLine("key A up");
        if (_input.InputString.Length > 0)
            _report.WriteLine("text " + _input.InputString);
        _host.Render();

        // window pixel (x, y) from the top-left is screen pixel (x, y) plus the window's position
        System.Numerics.Vector2 origin = RL.GetWindowPosition();
        int left = (int)origin.X;
        int top = (int)origin.Y;
        switch (_frame++)
        {
            case 5: _user.MoveTo(left + 100, top + 50); break;
            case 10: _user.Button(1, press: true); break;
            case 15: _user.MoveTo(left + 200, top + 80); break;
            case 20: _user.Button(1, press: false); break;
            case 25: _user.Key('a', press: true); break;
            case 30: _user.Key('a', press: false); break;
            // a click shorter than a frame: both edges reach the window before the next frame looks
            case 35:
                _user.Button(1, press: true);
                _user.Button(1, press: false);
                break;
        }
    }
}
