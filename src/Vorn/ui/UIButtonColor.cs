using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Tints the widget on <see cref="tweenTarget"/> by the state of its object's pointer: its own colour when
/// normal, <see cref="hover"/> under the mouse, <see cref="pressed"/> while held, <see cref="disabledColor"/>
/// while the control is off; the change is a colour tween of <see cref="duration"/> seconds.
/// </summary>
/// <remarks>Thread: main only. The widget's colour when the control first runs is its default colour.</remarks>
public class UIButtonColor : UIWidgetContainer, IUIEventHandler, ITemplateFields
{
    public enum State
    {
        Normal,
        Hover,
        Pressed,
        Disabled,
    }

    /// <summary>The object whose widget is tinted; this object when none.</summary>
    public GameObject? tweenTarget;

    public Color hover = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    public Color pressed = new(183f / 255f, 163f / 255f, 123f / 255f, 1f);
    public Color disabledColor = Color.Gray;
    public float duration = 0.2f;

    private Color _defaultColor = Color.White;
    private bool _initDone;
    private State _state = State.Normal;
    private UIWidget? _widget;

    /// <summary>The colour the widget has when nothing is on it.</summary>
    public Color defaultColor
    {
        get
        {
            if (!_initDone)
            {
                OnInit();
            }

            return _defaultColor;
        }

        set
        {
            if (!_initDone)
            {
                OnInit();
            }

            _defaultColor = value;
            if (_state == State.Normal)
            {
                UpdateColor(true);
            }
        }
    }

    public State state
    {
        get => _state;
        set => SetState(value, false);
    }

    /// <summary>Whether the control takes events: it is enabled and its collider, when it has one, too.</summary>
    public virtual bool isEnabled
    {
        get => Enabled && (GetComponent<Collider>() is not { } c || c.Enabled);
        set
        {
            if (GetComponent<Collider>() is { } c)
            {
                c.Enabled = value;
            }
            else
            {
                Enabled = value;
            }

            SetState(value ? State.Normal : State.Disabled, false);
        }
    }

    /// <summary>Takes "tweenTarget" (an object of the same template), "hover", "pressed", "disabledColor" and "duration".</summary>
    public virtual void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("tweenTarget", out SerializedValue target))
        {
            tweenTarget = references.ResolveGameObject(target);
        }

        hover = f.ColorField("hover", hover);
        pressed = f.ColorField("pressed", pressed);
        disabledColor = f.ColorField("disabledColor", disabledColor);
        duration = f.FloatField("duration", duration);
    }

    /// <summary>Takes the widget's colour now as its default colour.</summary>
    public void ResetDefaultColor() => defaultColor = _widget is { IsDestroyed: false } w ? w.color : _defaultColor;

    /// <summary>Takes the widget's colour as the default colour, unless it was already taken.</summary>
    public void CacheDefaultColor()
    {
        if (!_initDone)
        {
            OnInit();
        }
    }

    /// <summary>Changes the state, tinting at once when <paramref name="instant"/>.</summary>
    public virtual void SetState(State state, bool instant)
    {
        if (!_initDone)
        {
            OnInit();
        }

        if (_state != state)
        {
            _state = state;
            UpdateColor(instant);
        }
    }

    /// <summary>Tints the widget for the current state.</summary>
    public void UpdateColor(bool instant)
    {
        if (!EngineObject.IsAlive(tweenTarget) || _widget is null)
        {
            return;
        }

        Color color = _state switch
        {
            State.Hover => hover,
            State.Pressed => pressed,
            State.Disabled => disabledColor,
            _ => _defaultColor,
        };
        TweenColor tc = TweenColor.Begin(tweenTarget, duration, color);
        if (instant)
        {
            tc.value = tc.to;
            tc.Enabled = false;
        }
    }

    public virtual void OnHover(bool isOver)
    {
        if (isEnabled)
        {
            SetState(isOver ? State.Hover : State.Normal, false);
        }
    }

    public virtual void OnPress(bool isPressed)
    {
        if (!isEnabled || UICamera.currentTouch is not { } touch)
        {
            return;
        }

        if (isPressed)
        {
            SetState(State.Pressed, false);
        }
        else if (ReferenceEquals(touch.current, GameObject) && UICamera.currentScheme != UICamera.ControlScheme.Touch)
        {
            SetState(State.Hover, false);
        }
        else
        {
            SetState(State.Normal, false);
        }
    }

    public virtual void OnDragOver(GameObject dragged)
    {
        if (isEnabled && ReferenceEquals(UICamera.currentTouch?.pressed, GameObject))
        {
            SetState(State.Pressed, false);
        }
    }

    public virtual void OnDragOut(GameObject dragged)
    {
        if (isEnabled && ReferenceEquals(UICamera.currentTouch?.pressed, GameObject))
        {
            SetState(State.Normal, false);
        }
    }

    protected override void Start()
    {
        if (!_initDone)
        {
            OnInit();
        }

        if (!isEnabled)
        {
            SetState(State.Disabled, true);
        }
    }

    protected override void OnEnable()
    {
        if (_initDone)
        {
            SetState(isEnabled ? (ReferenceEquals(UICamera.hoveredObject, GameObject) ? State.Hover : State.Normal) : State.Disabled, true);
        }
    }

    protected override void OnDisable()
    {
        if (_initDone && EngineObject.IsAlive(tweenTarget))
        {
            SetState(State.Normal, true);
            if (tweenTarget.GetComponent<TweenColor>() is { } tc)
            {
                tc.value = _defaultColor;
                tc.Enabled = false;
            }
        }
    }

    protected virtual void OnInit()
    {
        _initDone = true;
        if (!EngineObject.IsAlive(tweenTarget))
        {
            tweenTarget = GameObject;
        }

        _widget = tweenTarget.GetComponent<UIWidget>();
        if (_widget is not null)
        {
            _defaultColor = _widget.color;
        }
    }
}
