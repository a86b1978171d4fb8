namespace Vorn.Platform;

/// <summary>The desktop stand-in for the clipboard plugin's class: "setText" and "getText" on the engine's clipboard (the window's when there is one).</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class DesktopClipboardPlugin(Engine.Engine engine)
    : DesktopNativeObject(engine, nameof(DesktopClipboardPlugin), NativeMethods.Clipboard)
{
    protected override object? BuiltIn(NativeCall received, bool reply)
    {
        switch (received.Method)
        {
            case "setText":
                Engine.Clipboard.SetText(received[0].Text ?? "");
                return null;
            case "getText":
                return Engine.Clipboard.GetText();
            default:
                return null;
        }
    }
}
