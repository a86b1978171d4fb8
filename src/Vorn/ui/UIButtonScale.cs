using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Scales <see cref="tweenTarget"/> while its object is hovered or pressed: a press shrinks it to its
/// starting scale times <see cref="pressed"/> over the first of <see cref="durations"/> along the curve
/// <see cref="down"/>, and the release brings it back over the second (or the first) along <see cref="up"/>,
/// only once the press tween has finished, so a quick tap still shows the whole press.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public class UIButtonScale : Behaviour, IUIEventHandler, ITemplateFields
{
    private const string LogTag = "UIButtonScale";

    public Transform? tweenTarget;
    public Vector3 hover = Vector3.One;
    public Vector3 pressed = new(0.85f, 0.85f, 0.85f);

    /// <summary>[0]: the press and hover tween's seconds; [1], when present: the release tween's.</summary>
    public float[] durations = [0.05f, 0.03f];

    public AnimationCurve down = Linear();
    public AnimationCurve up = Linear();

    public bool mPressed;
    public Vector3 mScale;
    public bool mStarted;

    private EventDelegate.Callback? _release;

    /// <summary>Takes "tweenTarget" (an object of the same template), "hover", "pressed", "durations" and the curves "down" and "up".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("tweenTarget", out SerializedValue target))
        {
            tweenTarget = references.ResolveGameObject(target)?.Transform;
        }

        hover = TweenFields.Vector3(f, "hover", hover);
        pressed = TweenFields.Vector3(f, "pressed", pressed);
        if (f.Has("durations", out SerializedValue d) && d.Kind == SerializedValueKind.List)
        {
            IReadOnlyList<SerializedValue> items = d.AsList();
            durations = new float[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                durations[i] = items[i].AsFloat();
            }
        }

        if (f.Has("down", out SerializedValue downCurve))
        {
            down = downCurve.AsCurve();
        }

        if (f.Has("up", out SerializedValue upCurve))
        {
            up = upCurve.AsCurve();
        }
    }

    public void OnHover(bool isOver)
    {
        if (!Enabled)
        {
            return;
        }

        EnsureStarted();
        if (hover != Vector3.One && EngineObject.IsAlive(tweenTarget))
        {
            TweenScale tween = TweenScale.Begin(tweenTarget.GameObject, durations[0], isOver ? mScale * hover : mScale);
            tween.method = UITweener.Method.EaseInOut;
        }
    }

    public void OnPress(bool isPressed)
    {
        if (!Enabled)
        {
            return;
        }

        EnsureStarted();
        mPressed = isPressed;
        if (!isPressed)
        {
            Release();
            return;
        }

        if (!EngineObject.IsAlive(tweenTarget))
        {
            return;
        }

        TweenScale tween = TweenScale.Begin(tweenTarget.GameObject, durations[0], mScale * pressed);
        tween.method = UITweener.Method.EaseInOut;
        tween.animationCurve = down;
        tween.onFinished.Clear();
        EventDelegate.Add(tween.onFinished, _release ??= Release, oneShot: true);
    }

    public void OnSelect(bool selected)
    {
        if (Enabled && (!selected || UICamera.currentScheme == UICamera.ControlScheme.Controller))
        {
            OnHover(selected);
        }
    }

    protected override void Start() => EnsureStarted();

    protected override void OnEnable()
    {
        if (mStarted)
        {
            OnHover(ReferenceEquals(UICamera.hoveredObject, GameObject));
        }
    }

    protected override void OnDisable()
    {
        if (mStarted && EngineObject.IsAlive(tweenTarget) && tweenTarget.GameObject.GetComponent<TweenScale>() is { } tween)
        {
            tween.value = mScale;
            tween.Enabled = false;
        }
    }

    private void EnsureStarted()
    {
        if (mStarted)
        {
            return;
        }

        mStarted = true;
        if (!EngineObject.IsAlive(tweenTarget))
        {
            tweenTarget = Transform;
        }

        mScale = tweenTarget.LocalScale;
        if (durations is null || durations.Length == 0)
        {
            durations = [0f];
        }
    }

    // the way back; a press tween still running calls it again when it finishes
    private void Release()
    {
        if (mPressed || !EngineObject.IsAlive(tweenTarget))
        {
            return;
        }

        if (tweenTarget.GameObject.GetComponent<TweenScale>() is not { } tween)
        {
            VORNLog.Error(LogTag, VORNUtils.GetFullPath(GameObject) + "\ntweenScale is null");
            return;
        }

        if (tween.Enabled)
        {
            return;
        }

        float seconds = durations.Length == 2 ? durations[1] : durations[0];
        TweenScale back = TweenScale.Begin(tweenTarget.GameObject, seconds, mScale);
        back.method = UITweener.Method.Linear;
        back.animationCurve = up;
    }

    private static AnimationCurve Linear() => new([new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)]);
}
