using System.Globalization;
using Vorn.Core;

namespace Vorn.Platform;

/// <summary>The device clipboard through the clipboard plugin's class on the native side ("setText", "getText").</summary>
/// <remarks>
/// Thread: main only. The one instance belongs to the current <see cref="PlatformContext"/>; its handle on
/// the plugin's class is taken when it is made. Without the plugin the calls fail, as a missing class does.
/// The log names the length of the text, never the text (ids, codes and links are copied).
/// </remarks>
public sealed class EngineClipBoard
{
    private const string Tag = "EngineClipBoard";

    private readonly INativeObject? _cb;

    public EngineClipBoard() => _cb = PlatformContext.Current.ClipboardPlugin;

    /// <summary>The current context's clipboard, made on first use.</summary>
    public static EngineClipBoard Instance => PlatformContext.Current.ClipBoard;

    public static void SetText(string? str)
    {
        CoreContext.Current.EngineLog.Log("SetText");
        Instance.SetPluginText(str ?? "");
    }

    public static string GetText() => (string?)Instance.Plugin().Call("getText", NativeResultKind.String) ?? "";

    public override string ToString() => Tag;

    private void SetPluginText(string text)
    {
        VORNLog.Debug(Tag, "Set Text At AndroidBoard: {0} characters", text.Length.ToString(CultureInfo.InvariantCulture));
        Plugin().Call("setText", NativeResultKind.None, text);
    }

    private INativeObject Plugin() => _cb ?? throw new InvalidOperationException("No clipboard plugin on this device.");
}
