using Vorn.Core;
using Vorn.Engine.Assets;

namespace Vorn.UI.Windows;

/// <summary>A short text that goes away two seconds after it was last shown.</summary>
/// <remarks>
/// Thread: main only. The timer is the named wait "__VORN_TIP__" of the wait service, not the window's: it
/// closes whichever tip window is registered when it fires, and none when there is none.
/// </remarks>
public sealed class UITip : UIBase, ITemplateFields
{
    public const string WaitName = "__VORN_TIP__";

    /// <summary>Seconds of game time a tip stays.</summary>
    public const float ShowTime = 2f;

    public UILabel? MessageLabel;

    /// <summary>Takes "MessageLabel".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        MessageLabel = new TemplateFieldReader(fields, references).ComponentField<UILabel>(nameof(MessageLabel));

    /// <summary>Shows <paramref name="message"/> and starts the two seconds again.</summary>
    public void ShowTip(string? message)
    {
        VORNCo.StopWait(WaitName);
        WindowText.Set(MessageLabel, message);
        VORNCo.WaitForTime(ShowTime, CloseTip, WaitName);
    }

    private static void CloseTip() => UIManager.Close(UIManager.Tip);
}
