using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// A check box or, with a <see cref="group"/> number, one option of a group of which at most one is on (at
/// least one too, unless <see cref="optionCanBeNone"/>). A click flips it; its <see cref="activeSprite"/> fades
/// in and out with it, and its <see cref="onChange"/> list runs on every change that asks to be told.
/// </summary>
/// <remarks>
/// Thread: main only. When it first runs it takes <see cref="startsActive"/> at once, telling its change list
/// of it only with <see cref="startsNotify"/>. The change list is dropped when it is destroyed.
/// </remarks>
public class UIToggle : UIWidgetContainer, IUIEventHandler, ITemplateFields
{
    /// <summary>Asked before a change; false refuses it.</summary>
    public delegate bool Validate(bool choice);

    public int group;
    public UIWidget? activeSprite;
    public bool invertSpriteState;
    public bool instantTween;
    public bool startsActive;

    /// <summary>Whether its group may have no option on.</summary>
    public bool optionCanBeNone;

    /// <summary>Whether taking <see cref="startsActive"/> when it first runs runs the change list.</summary>
    public bool startsNotify;

    public List<EventDelegate> onChange = new();
    public Validate? validator;

    private bool _isActive = true;
    private bool _started;
    private UIKit? _kit;

    /// <summary>The run's enabled toggles.</summary>
    public static IReadOnlyList<UIToggle> list => UIKit.Current.Toggles;

    /// <summary>The toggle whose change list runs now, or none.</summary>
    public static UIToggle? current
    {
        get => UIKit.Current.CurrentToggle;
        set => UIKit.Current.CurrentToggle = value;
    }

    /// <summary>Whether it is on. Turning an option of a group off is refused unless its group may have none on.</summary>
    public bool value
    {
        get => _started ? _isActive : startsActive;
        set
        {
            if (!_started)
            {
                startsActive = value;
            }
            else if (group == 0 || value || optionCanBeNone)
            {
                Set(value, true);
            }
        }
    }

    /// <summary>The toggle of <paramref name="group"/> that is on, or none.</summary>
    public static UIToggle? GetActiveToggle(int group)
    {
        List<UIToggle> toggles = UIKit.Current.Toggles;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].group == group && toggles[i]._isActive)
            {
                return toggles[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Takes "group", "activeSprite" (a widget of the same template), "invertSpriteState", "instantTween",
    /// "startsActive", "optionCanBeNone" and "startsNotify".
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        group = f.IntField("group", group);
        if (f.Has("activeSprite", out SerializedValue sprite))
        {
            activeSprite = references.ResolveComponent<UIWidget>(sprite);
        }

        invertSpriteState = f.BoolField("invertSpriteState", invertSpriteState);
        instantTween = f.BoolField("instantTween", instantTween);
        startsActive = f.BoolField("startsActive", startsActive);
        optionCanBeNone = f.BoolField("optionCanBeNone", optionCanBeNone);
        startsNotify = f.BoolField("startsNotify", startsNotify);
    }

    /// <summary>Turns it on or off; the other options of its group go off when it goes on.</summary>
    public void Set(bool state, bool notify = true)
    {
        if (validator is { } check && !check(state))
        {
            return;
        }

        if (!_started)
        {
            _isActive = state;
            startsActive = state;
            ShowSprite(state, instant: true);
            return;
        }

        if (_isActive == state)
        {
            return;
        }

        if (group != 0 && state)
        {
            List<UIToggle> toggles = UIKit.Current.Toggles;
            for (int i = toggles.Count - 1; i >= 0; i--)
            {
                // a change handler may switch toggles off and remove them
                if (i < toggles.Count && toggles[i] is { } other && !ReferenceEquals(other, this) && other.group == group)
                {
                    other.Set(false);
                }
            }
        }

        _isActive = state;
        ShowSprite(state, instantTween || !GameObject.ActiveInHierarchy);
        if (notify && current is null)
        {
            current = this;
            try
            {
                EventDelegate.Execute(onChange);
            }
            finally
            {
                current = null;
            }
        }
    }

    public void OnClick()
    {
        if (Enabled && UIEventListener.IsColliderEnabled(GameObject) && UICamera.currentTouchID != -2)
        {
            value = !value;
        }
    }

    protected override void OnEnable()
    {
        if (_kit is null)
        {
            _kit = UIKit.Current;
            _kit.Toggles.Add(this);
        }
    }

    protected override void OnDisable()
    {
        if (_kit is { } kit)
        {
            _kit = null;
            kit.Toggles.Remove(this);
        }
    }

    protected override void Start()
    {
        if (_started)
        {
            return;
        }

        bool instant = instantTween;
        instantTween = true;
        _started = true;
        _isActive = !startsActive;
        Set(startsActive, startsNotify);
        instantTween = instant;
    }

    protected override void OnDestroy() => onChange.Clear();

    private void ShowSprite(bool state, bool instant)
    {
        if (!EngineObject.IsAlive(activeSprite))
        {
            return;
        }

        float alpha = invertSpriteState ? (state ? 0f : 1f) : (state ? 1f : 0f);
        if (instant)
        {
            if (activeSprite.GameObject.GetComponent<TweenAlpha>() is { } running)
            {
                running.Enabled = false;
            }

            activeSprite.alpha = alpha;
        }
        else
        {
            TweenAlpha.Begin(activeSprite.GameObject, 0.15f, alpha);
        }
    }
}
