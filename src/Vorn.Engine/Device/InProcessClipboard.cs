namespace Vorn.Engine.Device;

/// <summary>The clipboard of a run without a window: text kept in the process.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class InProcessClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
