using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// A button: tints like <see cref="UIButtonColor"/> and, on a click, runs its <see cref="onClick"/> list and
/// then <see cref="clickCallback"/>; on a press and on its release, its <see cref="onPress"/> list and then
/// <see cref="pressCallback"/>. Only one button runs its handlers at a time, the right and middle mouse
/// buttons do nothing, and every click, press and release is recorded for the button analytics first.
/// </summary>
/// <remarks>Thread: main only. The click list and callback are dropped when the button is destroyed.</remarks>
public partial class UIButton : UIButtonColor, IUIEventHandler
{
    private const string LogTag = "UIButton";
    private const string LabelChild = "button_label";
    private const string SpriteChild = "button_sprite";

    /// <summary>Told of the button's object after a click.</summary>
    public delegate void ButtonCallback(GameObject go);

    /// <summary>Told of the button's object after a press (true) or its release.</summary>
    public delegate void ButtonPressCallback(GameObject go, bool pressed);

    /// <summary>Run on a click.</summary>
    public List<EventDelegate> onClick = new();

    /// <summary>Run on a press and on its release.</summary>
    public List<EventDelegate> onPress = new();

    public ButtonCallback? clickCallback;
    public ButtonPressCallback? pressCallback;

    /// <summary>Whether a sprite set by <see cref="SetSprite"/> is sized to its picture.</summary>
    public bool pixelSnap;

    /// <summary>The button running its handlers now, or none.</summary>
    public static UIButton? current
    {
        get => UIKit.Current.CurrentButton;
        set => UIKit.Current.CurrentButton = value;
    }

    /// <summary>Also "pixelSnap".</summary>
    public override void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        base.ApplyFields(fields, references);
        pixelSnap = new TemplateFieldReader(fields, references).BoolField("pixelSnap", pixelSnap);
    }

    /// <summary>The label on the child named "button_label", or none.</summary>
    public UILabel? GetLabel() => Transform.Find(LabelChild)?.GameObject.GetComponent<UILabel>();

    /// <summary>The sprite on the child named "button_sprite", or none.</summary>
    public UISprite? GetSprite() => Transform.Find(SpriteChild)?.GameObject.GetComponent<UISprite>();

    /// <summary>Sets the text of <see cref="GetLabel"/>; nothing without the label.</summary>
    public void SetText(string? text)
    {
        if (GetLabel() is { } label)
        {
            label.text = text ?? "";
        }
    }

    /// <summary>Enables or disables <see cref="GetSprite"/>; nothing without the sprite.</summary>
    public void SetSpriteEnabled(bool enabled)
    {
        if (GetSprite() is { } sprite)
        {
            sprite.Enabled = enabled;
        }
    }

    public void SetCallback(ButtonCallback? callback) => clickCallback = callback;

    public void SetPressCallback(ButtonPressCallback? callback) => pressCallback = callback;

    public virtual void OnClick()
    {
        if (!MayRun())
        {
            return;
        }

        current = this;
        try
        {
            VORNUtils.BigDataRecord(GameObject, VORNUtils.ClickAction, "");
            EventDelegate.Execute(onClick);
            if (clickCallback is { } callback && !IsDestroyed)
            {
                callback(GameObject);
            }
        }
        catch (Exception e)
        {
            VORNLog.Error(LogTag, "click handler of {0} failed: {1}", Name, e);
        }
        finally
        {
            current = null;
        }
    }

    public override void OnPress(bool isPressed)
    {
        base.OnPress(isPressed);
        if (!MayRun())
        {
            return;
        }

        current = this;
        try
        {
            VORNUtils.BigDataRecord(GameObject, VORNUtils.ClickAction, "");
            EventDelegate.Execute(onPress);
            if (pressCallback is { } callback && !IsDestroyed)
            {
                callback(GameObject, isPressed);
            }
        }
        catch (Exception e)
        {
            VORNLog.Error(LogTag, "press handler of {0} failed: {1}", Name, e);
        }
        finally
        {
            current = null;
        }
    }

    protected override void OnDestroy()
    {
        onClick.Clear();
        clickCallback = null;
    }

    // also for a button whose object never became active: the atlas it shows was taken all the same
    protected override void OnTeardown()
    {
        _spriteRequest++;
        GiveBackSprite();
        base.OnTeardown();
    }

    // one button at a time, and never from the right or middle mouse button
    private bool MayRun() => current is null && isEnabled && UICamera.currentTouchID is not (-2 or -3);
}
