using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// The base of the kit's tweens: a factor that runs from 0 to 1 over <see cref="duration"/> seconds after
/// <see cref="delay"/>, once, looping or back and forth, shaped by an ease <see cref="method"/> and an
/// optional curve; each subclass turns the shaped factor into its value (a position, a colour, a size).
/// </summary>
/// <remarks>
/// Thread: main only, in the update step. The eases are sine curves: in is 1 − sin(½π(1 − t)), out is
/// sin(½π t), in-out is t − sin(2π t) / 2π; the bounces are the usual three-bounce curves. A tween that
/// runs once disables itself at its end and then runs its <see cref="onFinished"/> list.
/// </remarks>
public abstract class UITweener : Behaviour, ITemplateFields
{
    private const string LogTag = "UITweener";

    public enum Method
    {
        Linear,
        EaseIn,
        EaseOut,
        EaseInOut,
        BounceIn,
        BounceOut,
    }

    public enum Style
    {
        Once,
        Loop,
        PingPong,
    }

    public enum Direction
    {
        Reverse = -1,
        Toggle = 0,
        Forward = 1,
    }

    public Method method = Method.Linear;
    public Style style = Style.Once;

    /// <summary>Reshapes the eased factor (0..1 in, value out); none leaves it as it is.</summary>
    public AnimationCurve? animationCurve;

    /// <summary>Runs on real time, so a paused game's time scale does not stop it.</summary>
    public bool ignoreTimeScale = true;

    public float delay;
    public float duration = 1f;

    /// <summary>Tweens of a group are found and played together by their group number.</summary>
    public int tweenGroup;

    /// <summary>Run after a tween that runs once reached its end.</summary>
    public List<EventDelegate> onFinished = new();

    private bool _started;
    private float _startTime;
    private float _duration;
    private float _amountPerDelta = 1000f;
    private float _factor;

    /// <summary>The tween whose finish list runs now, or none.</summary>
    public static UITweener? current
    {
        get => UIKit.Current.CurrentTweener;
        private set => UIKit.Current.CurrentTweener = value;
    }

    /// <summary>How far the factor moves per second, negative while playing in reverse.</summary>
    public float amountPerDelta
    {
        get
        {
            if (duration == 0f)
            {
                return 1000f;
            }

            if (_duration != duration)
            {
                _duration = duration;
                _amountPerDelta = MathF.Abs(1f / duration) * MathF.Sign(_amountPerDelta);
            }

            return _amountPerDelta;
        }
    }

    /// <summary>Where the tween is, 0 to 1 before the ease.</summary>
    public float tweenFactor
    {
        get => _factor;
        set => _factor = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public Direction direction => amountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    /// <summary>
    /// Takes "method", "style", "animationCurve", "ignoreTimeScale", "delay", "duration" and "tweenGroup"; each
    /// tween takes its "from" and "to" too.
    /// </summary>
    public virtual void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        method = f.EnumField("method", method);
        style = f.EnumField("style", style);
        if (f.Has("animationCurve", out SerializedValue curve))
        {
            animationCurve = curve.AsCurve();
        }

        ignoreTimeScale = f.BoolField("ignoreTimeScale", ignoreTimeScale);
        delay = f.FloatField("delay", delay);
        duration = f.FloatField("duration", duration);
        tweenGroup = f.IntField("tweenGroup", tweenGroup);
    }

    /// <summary>Sets the tween to <paramref name="factor"/> (0..1) and applies its value.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float val = Math.Clamp(float.IsNaN(factor) ? 0f : factor, 0f, 1f);
        val = Ease(method, val);
        OnUpdate(animationCurve is { } c ? c.Evaluate(val) : val, isFinished);
    }

    /// <summary>The factor after an ease <paramref name="m"/>, for t in 0..1.</summary>
    public static float Ease(Method m, float t) => m switch
    {
        Method.EaseIn => 1f - MathF.Sin(0.5f * MathF.PI * (1f - t)),
        Method.EaseOut => MathF.Sin(0.5f * MathF.PI * t),
        Method.EaseInOut => t - (MathF.Sin(t * 2f * MathF.PI) / (2f * MathF.PI)),
        Method.BounceIn => 1f - BounceOut(1f - t),
        Method.BounceOut => BounceOut(t),
        _ => t,
    };

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays towards 1 (forward) or towards 0, from where the tween is now.</summary>
    public virtual void Play(bool forward)
    {
        _amountPerDelta = MathF.Abs(amountPerDelta);
        if (!forward)
        {
            _amountPerDelta = -_amountPerDelta;
        }

        if (!Enabled)
        {
            Enabled = true;
            _started = false;
        }

        Update();
    }

    /// <summary>Plays the other way than it played last.</summary>
    public void Toggle() => Play(amountPerDelta < 0f);

    /// <summary>Goes back to the start of its direction, to play it again.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = amountPerDelta < 0f ? 1f : 0f;
        Sample(_factor, false);
    }

    /// <summary>Takes the current value as where the tween starts.</summary>
    public virtual void SetStartToCurrentValue()
    {
    }

    /// <summary>Takes the current value as where the tween ends.</summary>
    public virtual void SetEndToCurrentValue()
    {
    }

    /// <summary>
    /// The tween of type <typeparamref name="T"/> on <paramref name="go"/> (added when missing), set to run once
    /// forward over <paramref name="duration"/> seconds from its start, linear, with an empty finish list.
    /// </summary>
    public static T Begin<T>(GameObject go, float duration, float delay = 0f)
        where T : UITweener, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        T? comp = go.GetComponent<T>();
        if (comp is not null && comp.tweenGroup != 0)
        {
            // a grouped tween belongs to its group: a tween outside every group is the one to begin
            comp = null;
            T[] all = go.GetComponents<T>();
            for (int i = 0; i < all.Length; i++)
            {
                if (all[i].tweenGroup == 0)
                {
                    comp = all[i];
                    break;
                }
            }
        }

        comp ??= go.AddComponent<T>();
        comp._started = false;
        comp.duration = duration;
        comp._factor = 0f;
        comp._amountPerDelta = MathF.Abs(comp.amountPerDelta);
        comp.style = Style.Once;
        comp.method = Method.Linear;
        comp.animationCurve = null;
        comp.delay = delay;
        comp.onFinished.Clear();
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.Enabled = false;
        }
        else
        {
            comp.Enabled = true;
        }

        return comp;
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    protected override void Start() => Update();

    protected override void Update()
    {
        var time = Engine.Time;
        float delta = ignoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
        float now = ignoreTimeScale ? time.UnscaledTime : time.Time;
        if (!_started)
        {
            delta = 0f;
            _started = true;
            _startTime = now + delay;
        }

        if (now < _startTime)
        {
            return;
        }

        _factor += duration == 0f ? 1f : amountPerDelta * delta;
        if (style == Style.Loop)
        {
            if (_factor > 1f)
            {
                _factor -= MathF.Floor(_factor);
            }
        }
        else if (style == Style.PingPong)
        {
            if (_factor > 1f)
            {
                _factor = 1f - (_factor - MathF.Floor(_factor));
                _amountPerDelta = -_amountPerDelta;
            }
            else if (_factor < 0f)
            {
                _factor = -_factor;
                _factor -= MathF.Floor(_factor);
                _amountPerDelta = -_amountPerDelta;
            }
        }

        if (style == Style.Once && (duration == 0f || _factor > 1f || _factor < 0f))
        {
            _factor = Math.Clamp(_factor, 0f, 1f);
            Sample(_factor, true);
            Enabled = false;
            Finished();
        }
        else
        {
            Sample(_factor, false);
        }
    }

    protected override void OnDestroy() => onFinished.Clear();

    private void Finished()
    {
        UITweener? before = current;
        current = this;
        try
        {
            EventDelegate.Execute(onFinished);
        }
        catch (Exception e)
        {
            VORNLog.Error(LogTag, "finish handlers of {0} failed: {1}", GameObject.Name, e);
        }
        finally
        {
            current = before;
        }
    }

    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
