using Vorn.Core;
using Vorn.Engine.Assets;

namespace Vorn.UI.Windows;

/// <summary>The Korean notice: shown for a fixed number of frames, then it calls back and closes itself a frame later.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class UIKoInform : UIBase, ITemplateFields
{
    public UIWidget? TopWidget;
    public UIWidget? CenterWidget;

    /// <summary>Frames seen so far.</summary>
    public int waitCount;

    /// <summary>The frame update that calls back (the 91st).</summary>
    public readonly int waitCallbackFrame = 90;

    /// <summary>The frame update that closes the window (the 92nd).</summary>
    public readonly int waitCloseFrame = 91;

    public Action? waitCallback;

    /// <summary>Takes "TopWidget" and "CenterWidget".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        TopWidget = f.ComponentField<UIWidget>(nameof(TopWidget));
        CenterWidget = f.ComponentField<UIWidget>(nameof(CenterWidget));
    }

    /// <summary>Replaces the callback; the frame count goes on where it was.</summary>
    public void Init(Action? callback)
    {
        waitCallback = callback;
        VORNUtils.LogGameLoginEvent("UIKoInform", 3, CoreContext.Current.App.Version, false);
    }

    protected override void Update()
    {
        if (waitCount == waitCallbackFrame)
        {
            waitCallback?.Invoke();
        }
        else if (waitCount == waitCloseFrame)
        {
            Close();
        }

        waitCount++;
    }
}
