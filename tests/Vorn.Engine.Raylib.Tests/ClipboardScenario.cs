using System.Diagnostics;
using Vorn.Engine.Device;
using Vorn.Engine.Raylib;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>
/// A window run in a child process that hands text to another X client through the window's clipboard and
/// takes text back from it (the command-line clipboard tool stands for the other application), then reads
/// back the frame it last drew. It keeps drawing frames while the tool waits, since the window answers the
/// tool's requests from its event loop. One fact per line.
/// </summary>
internal sealed class ClipboardScenario : IFrameTarget
{
    public const string Outgoing = "Dino ID-42 🦕 ü";
    public const string Incoming = "code FOSSIL-7 ✓";

    private const int FrameLimit = 3000;

    private readonly RaylibHost _host;
    private readonly TextWriter _report;
    private int _frame;
    private Process? _tool;
    private int _step;

    private ClipboardScenario(RaylibHost host, TextWriter report)
    {
        _host = host;
        _report = report;
    }

    public bool QuitRequested => _step == 4;

    public static int Run(TextWriter report)
    {
        using RaylibHost host = new(new HostOptions(320, 200, FrameLimit: FrameLimit), TextWriter.Null);
        ClipboardScenario scenario = new(host, report);
        int code = host.Run(scenario, new EnginePlatformFeed(new Input(), new Screen(), null), new FixedFrameClock(1.0 / 60));
        scenario._tool?.Dispose();
        if (scenario._step != 4)
            report.WriteLine("unfinished at step " + scenario._step);
        return code;
    }

    public void RunFrame(double deltaSeconds)
    {
        IClipboard clipboard = _host.Clipboard;
        switch (_step)
        {
            case 0 when _frame == 1:
                clipboard.SetText(Outgoing);
                _report.WriteLine("own " + clipboard.GetText());
                _tool = Tool("-o");
                _step = 1;
                break;
            case 1 when _tool!.HasExited:
                _report.WriteLine("other " + _tool.StandardOutput.ReadToEnd());
                _tool.Dispose();
                _tool = Tool("-i", "-loops", "1");
                _tool.StandardInput.Write(Incoming);
                _tool.StandardInput.Close();
                _step = 2;
                break;
            case 2:
                // the tool owns the selection once it has read its input; until then the window still has its own
                string text = clipboard.GetText();
                if (text != Outgoing)
                {
                    _report.WriteLine("taken " + text);
                    _step = 3;
                }

                break;
            case 3:
                byte[]? png = _host.FrameCapture!.CaptureLastFramePng();
                _report.WriteLine(png is null ? "capture none" : "capture " + Describe(png));
                _step = 4;
                break;
        }

        _host.Render();
        _frame++;
    }

    private static Process Tool(params string[] args)
    {
        var start = new ProcessStartInfo("xclip")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-selection");
        start.ArgumentList.Add("clipboard");
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["LANG"] = "C.UTF-8";
        return Process.Start(start)!;
    }

    /// <summary>Size and the colour of the middle pixel of a PNG.</summary>
    private static string Describe(byte[] png)
    {
        Vorn.TestSupport.PngImage image = Vorn.TestSupport.PngImage.Decode(png);
        var middle = image[image.Width / 2, image.Height / 2];
        return image.Width + "x" + image.Height + " " + middle.R + " " + middle.G + " " + middle.B;
    }
}
