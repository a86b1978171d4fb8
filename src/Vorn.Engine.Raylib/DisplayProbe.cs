using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Checks that an X display can be reached before the window library tries: it crashes the process, rather
/// than failing, when it cannot open one. Main thread only.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const string X11 = "libX11.so.6";

    private nint _display;

    private DisplayProbe(nint display) => _display = display;

    /// <summary>
    /// Connects to the display; null (with the reason) when none can be reached. Keep the probe open until
    /// the window is open: a connection closed just before the window library connects makes the X server
    /// refuse that connection now and then.
    /// </summary>
    public static DisplayProbe? Open(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
            return new DisplayProbe(0);
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set (use --headless, or run under xvfb-run)";
            return null;
        }
        try
        {
            nint display = XOpenDisplay(0);
            if (display != 0)
                return new DisplayProbe(display);
            reason = $"no display: cannot open X display '{name}'";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"no display: the X11 client library is missing ({e.Message})";
            return null;
        }
    }

    public void Dispose()
    {
        if (_display == 0)
            return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
