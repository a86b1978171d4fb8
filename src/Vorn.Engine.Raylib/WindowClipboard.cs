using System.Runtime.InteropServices;
using System.Text;
using Vorn.Engine.Device;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// The window system's clipboard through the window (under X the window owns the selection it sets).
/// Before the window opens, and after it closes, the text is kept in the process.
/// </summary>
/// <remarks>Thread: main only.</remarks>
internal sealed unsafe class WindowClipboard(Func<bool> windowOpen) : IClipboard
{
    private readonly InProcessClipboard _fallback = new();

    public string GetText()
    {
        if (!windowOpen())
            return _fallback.GetText();
        sbyte* text = RL.GetClipboardText();
        return text == null ? string.Empty : Marshal.PtrToStringUTF8((IntPtr)text) ?? string.Empty;
    }

    public void SetText(string text)
    {
        text ??= string.Empty;
        if (!windowOpen())
        {
            _fallback.SetText(text);
            return;
        }

        // the C side stops at the first NUL, so the text ends there as it would on a phone's clipboard
        int nul = text.IndexOf('\0', StringComparison.Ordinal);
        string sent = nul < 0 ? text : text[..nul];
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(sent) + 1];
        Encoding.UTF8.GetBytes(sent, bytes);
        fixed (byte* p = bytes)
            RL.SetClipboardText((sbyte*)p);
    }
}
