using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>Sends pointer and key events to the X server as if a user made them.</summary>
internal sealed partial class FakeX : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    private nint _display;

    private FakeX(nint display) => _display = display;

    /// <summary>A connection to the display in DISPLAY, or null (with the reason) when it cannot be made.</summary>
    public static FakeX? Open(out string? reason)
    {
        try
        {
            nint display = XOpenDisplay(0);
            reason = display == 0 ? "cannot open the display" : null;
            return display == 0 ? null : new FakeX(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Moves the pointer to a point of the whole screen, origin top-left.</summary>
    public void MoveTo(int x, int y) => Sync(XTestFakeMotionEvent(_display, -1, x, y, 0));

    /// <summary>Presses or releases a pointer button: 1 left, 2 middle, 3 right.</summary>
    public void Button(uint button, bool press) => Sync(XTestFakeButtonEvent(_display, button, press ? 1 : 0, 0));

    /// <summary>Presses or releases the key that makes <paramref name="keysym"/> (an ASCII letter is its own keysym).</summary>
    public void Key(ulong keysym, bool press) =>
        Sync(XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (nuint)keysym), press ? 1 : 0, 0));

    public void Dispose()
    {
        if (_display == 0)
            return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    private void Sync(int _) => _ = XSync(_display, 0);

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
