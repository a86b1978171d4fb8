namespace Vorn.Engine.Device;

/// <summary>The system clipboard's text.</summary>
/// <remarks>Thread: main only (a window system's clipboard belongs to the window's thread).</remarks>
public interface IClipboard
{
    /// <summary>The clipboard's text; the empty text when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
