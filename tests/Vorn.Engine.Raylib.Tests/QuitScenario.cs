using Vorn.Engine.Device;
using Vorn.Engine.Platform;
using Vorn.Engine.Raylib;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>
/// A window run, in a child process, in which a faked user types Escape, a bare Q and then Ctrl+Q; it prints
/// after how many frames the window closed.
/// </summary>
internal sealed class QuitScenario(RaylibHost host, FakeX user) : IFrameTarget
{
    public const int FrameLimit = 300;

    /// <summary>The frame at which Ctrl+Q goes down.</summary>
    public const int ChordFrame = 40;

    private const ulong ControlLeft = 0xffe3;
    private const ulong Escape = 0xff1b;

    private int _frame;

    public bool QuitRequested => false;

    public static int Run(TextWriter report)
    {
        using FakeX? user = FakeX.Open(out string? reason);
        if (user is null)
        {
            report.WriteLine($"no fake input: {reason}");
            return 3;
        }
        Input input = new();
        Application application = new(new ApplicationOptions { WorkingDirectory = Path.GetTempPath() });
        using RaylibHost host = new(new HostOptions(320, 180, FrameLimit: FrameLimit), TextWriter.Null);
        var scenario = new QuitScenario(host, user);
        int code = host.Run(scenario, new EnginePlatformFeed(input, new Screen(), application), new FixedFrameClock(1.0 / 60));
        report.WriteLine("closed after " + scenario._frame + " frames");
        return code;
    }

    public void RunFrame(double deltaSeconds)
    {
        host.Render();
        switch (_frame++)
        {
            // the phone's back key and the tier key belong to the game
            case 10: user.Key(Escape, press: true); break;
            case 12: user.Key(Escape, press: false); break;
            case 20: user.Key('q', press: true); break;
            case 22: user.Key('q', press: false); break;
            case ChordFrame: user.Key(ControlLeft, press: true); break;
            case ChordFrame + 2: user.Key('q', press: true); break;
            case ChordFrame + 4: user.Key('q', press: false); user.Key(ControlLeft, press: false); break;
        }
    }
}
