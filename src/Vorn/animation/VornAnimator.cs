using System.Runtime.CompilerServices;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.Animation;

/// <summary>
/// Base of the tween components: drives one property of <see cref="Target"/> from a start to an end value
/// over <see cref="AnimationLength"/> seconds, after <see cref="AnimationDelay"/>, once, looping or
/// ping-ponging with <see cref="LoopInterval"/> between passes. Progress is shaped per channel by an ease
/// or a curve and handed to <see cref="Interpolate"/>. An animator never advances by itself: its
/// commander (or a script) calls <see cref="UpdateSelf"/> once per frame.
/// </summary>
/// <remarks>
/// <para>States: STOP → (Play) DELAY → PLAY → STOP (once), or PLAY → INTERVAL → PLAY (loop), or PLAY →
/// PINGPONG → INTERVAL → PLAY (ping-pong). Every change notifies <see cref="OnStateChanged"/> after the
/// new state is stored; <see cref="OnFinish"/> is one-shot and cleared before it runs.</para>
/// <para>A delay, length or interval that is negative or not a number counts as zero, so progress never
/// runs backwards or turns into NaN. A tick allocates nothing.</para>
/// <para>Thread: main only; ticks come from the commander's update or from scripts.</para>
/// </remarks>
public abstract class VornAnimator : Behaviour, ITemplateFields
{
    private const float Epsilon = 1e-6f;

    internal GameObject? target;

    public float AnimationDelay;

    public Action<VornAnimator>? OnFinish;

    internal CurveWrapper[] curves;

    internal float[] args;

    /// <summary>The tick's own fields, which the runner steps directly.</summary>
    internal readonly TweenState hot;

    private readonly bool _updateHook;
    private readonly int _channels;
    private GameObject? _resolvedTarget;
    private Transform? _targetTransform;
    private bool _targetIsOwn;
    private EInterpolateMode _interpolateMode = EInterpolateMode.Ease;

    /// <param name="channels">How many scalars the kind animates.</param>
    /// <param name="updateHook">Whether the kind overrides <see cref="OnUpdate"/>; the tick skips the empty hook otherwise.</param>
    protected VornAnimator(int channels, bool updateHook = false)
    {
        _updateHook = updateHook;
        _channels = channels;

        // what a tick reads is allocated first, next to the animator; the curves only in curve mode
        hot = new TweenState();
        EaseTypes = new EaseType[channels];
        args = new float[channels];
        curves = new CurveWrapper[channels];
        for (int i = 0; i < channels; i++)
        {
            curves[i] = new CurveWrapper();
        }
    }

    public enum ELoopMode
    {
        ONCE = 0,
        LOOP = 1,
        PINGPONG = 2,
    }

    public enum EInterpolateMode
    {
        Ease = 0,
        IndependentEase = 1,
        Curve = 2,
    }

    public enum EState
    {
        STOP = 0,
        DELAY = 1,
        PLAY = 2,
        INTERVAL = 3,
        PINGPONG = 4,
    }

    public EInterpolateMode InterpolateMode
    {
        get => _interpolateMode;
        set
        {
            _interpolateMode = value;
            RefreshUniform();
        }
    }

    public EaseType[] EaseTypes
    {
        get => hot.Eases;
        set
        {
            hot.Eases = value;
            RefreshUniform();
        }
    }

    public ELoopMode LoopMode
    {
        get => hot.LoopMode;
        set => hot.LoopMode = value;
    }

    public float LoopInterval
    {
        get => hot.LoopInterval;
        set => hot.LoopInterval = value;
    }

    /// <summary>Called after every state change with the old and the new state.</summary>
    public Action<VornAnimator, EState, EState>? OnStateChanged
    {
        get => hot.OnStateChanged;
        set => hot.OnStateChanged = value;
    }

    public float AnimationLength
    {
        get => hot.Length;
        set => hot.Length = value;
    }

    internal float MaxDeltaTime
    {
        get => hot.MaxDeltaTime;
        set => hot.MaxDeltaTime = value;
    }

    /// <summary>The animated object; an unset or destroyed one falls back to this animator's own object.</summary>
    public GameObject Target
    {
        get
        {
            if (!EngineObject.IsAlive(target))
            {
                target = GameObject;
            }

            return target;
        }

        set
        {
            if (!ReferenceEquals(target, value))
            {
                target = value;
                hot.Direct = null;
            }
        }
    }

    /// <summary>The transform of <see cref="Target"/>, kept while the target stays the same and alive.</summary>
    protected Transform TargetTransform
    {
        get
        {
            // the own object goes only with this animator, which is then no longer ticked: only a foreign
            // target needs the check that it still exists
            Transform? t = _targetTransform;
            if (t is not null && ReferenceEquals(_resolvedTarget, target) && (_targetIsOwn || !t.IsDestroyed))
            {
                return t;
            }

            GameObject resolved = Target;
            _resolvedTarget = resolved;
            _targetIsOwn = ReferenceEquals(resolved, GameObject);
            _targetTransform = resolved.Transform;
            return _targetTransform;
        }
    }

    /// <summary>Whether the transform <see cref="TargetTransform"/> gave last is this animator's own.</summary>
    protected bool TargetIsOwn => _targetIsOwn;

    /// <summary>The target as set, without the fallback.</summary>
    public GameObject? realTarget => target;

    public EState State
    {
        get => hot.State;
        internal set
        {
            EState old = hot.State;
            if (old == value)
            {
                return;
            }

            hot.State = value;
            OnStateChanged?.Invoke(this, old, value);
        }
    }

    public bool IsPlaying() => hot.State != EState.STOP;

    /// <summary>Takes the authored configuration: the base fields, then the kind's own.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        if (reader.Has(nameof(target), out SerializedValue t))
        {
            target = references.ResolveGameObject(t);
            hot.Direct = null;
        }

        LoopMode = reader.EnumField(nameof(LoopMode), LoopMode);
        InterpolateMode = reader.EnumField(nameof(InterpolateMode), InterpolateMode);
        AnimationDelay = reader.FloatField(nameof(AnimationDelay), AnimationDelay);
        AnimationLength = reader.FloatField(nameof(AnimationLength), AnimationLength);
        LoopInterval = reader.FloatField(nameof(LoopInterval), LoopInterval);
        if (reader.Has(nameof(EaseTypes), out SerializedValue eases))
        {
            // an authored list shorter than the channels fills in place, so the common path keeps one ease
            IReadOnlyList<SerializedValue> items = eases.AsList();
            EaseType[] into = items.Count > EaseTypes.Length ? new EaseType[items.Count] : EaseTypes;
            for (int i = 0; i < into.Length; i++)
            {
                into[i] = items.Count == 0 ? EaseType.Linear : items[Math.Min(i, items.Count - 1)].AsEnum(EaseType.Linear);
            }

            EaseTypes = into;
        }

        if (reader.Has(nameof(curves), out SerializedValue authored))
        {
            IReadOnlyList<SerializedValue> items = authored.AsList();
            for (int i = 0; i < items.Count && i < curves.Length; i++)
            {
                curves[i].Curve = items[i].AsCurve();
            }
        }

        ApplyOwnFields(reader, references);
    }

    /// <summary>Plays from the start pose after the delay; a running animator finishes first. Always true.</summary>
    public bool Play()
    {
        if (hot.State != EState.STOP)
        {
            Finish();
        }

        hot.Progress = 0f;
        OnPlay();
        InternalInterpolate(0f);
        State = EState.DELAY;
        return true;
    }

    /// <summary>End pose, STOP, <see cref="OnStop"/>, then the one-shot <see cref="OnFinish"/>; also when already stopped.</summary>
    public virtual void Finish()
    {
        hot.Progress = 0f;
        InternalInterpolate(1f);
        State = EState.STOP;
        OnStop();
        Action<VornAnimator>? finished = OnFinish;
        OnFinish = null;
        finished?.Invoke(this);
    }

    /// <summary>STOP where it stands: the pose stays and <see cref="OnFinish"/> stays pending.</summary>
    public virtual void Stop()
    {
        hot.Progress = 0f;
        State = EState.STOP;
        OnStop();
    }

    /// <summary>Start pose and STOP, without <see cref="OnStop"/>; kinds use <paramref name="force"/>.</summary>
    public virtual void ResetToInitialState(bool force)
    {
        hot.Progress = 0f;
        InternalInterpolate(0f);
        State = EState.STOP;
    }

    /// <summary>Poses the animator at pass progress <paramref name="t"/> (0..1; above 1 counts as 0) without a state change.</summary>
    public void Animate(float t)
    {
        float progress = t > 1f || !(t > 0f) ? 0f : t;
        hot.Progress = progress;
        InternalInterpolate(progress);
    }

    public void SetCurves(CurveWrapper[] curves) => this.curves = curves ?? [];

    /// <summary>Every other channel gets a copy of channel <paramref name="index"/>'s keys.</summary>
    public virtual void DupCurve(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, curves.Length);
        AnimationCurve source = curves[index]?.Curve ?? CurveWrapper.EmptyCurve;
        for (int i = 0; i < curves.Length; i++)
        {
            if (i != index && curves[i] is { } wrapper)
            {
                wrapper.Curve = new AnimationCurve(source.Keys);
            }
        }
    }

    /// <summary>Copies the target, loop mode, curve wrappers (shared), delay, length, interval and frame-time cap.</summary>
    public virtual void CopyTo(VornAnimator other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.Target = Target;
        other.LoopMode = LoopMode;
        int count = Math.Min(curves.Length, other.curves.Length);
        for (int i = 0; i < count; i++)
        {
            other.curves[i] = curves[i];
        }

        other.AnimationDelay = AnimationDelay;
        other.AnimationLength = AnimationLength;
        other.LoopInterval = LoopInterval;
        other.MaxDeltaTime = MaxDeltaTime;
    }

    public virtual void Reverse(VornAnimator other)
    {
    }

    /// <summary>One tick, then <see cref="OnUpdate"/>.</summary>
    public void UpdateSelf()
    {
        EngineTime time = Engine.Time;
        Tick(time.DeltaTime, time.TimeScale);
        if (_updateHook)
        {
            OnUpdate();
        }
    }

    /// <summary><see cref="UpdateSelf"/> with the frame's time read once by the caller for many animators.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void UpdateSelf(float frameTime, float timeScale)
    {
        // the step of a pass in its middle, the tick's most frequent branch, without the state switch
        float length = AnimationLength;
        if (hot.State == EState.PLAY && length >= Epsilon && length <= float.MaxValue)
        {
            float cap = MaxDeltaTime * timeScale;
            float next = hot.Progress + ((frameTime > cap ? cap : frameTime) / length);
            if (next < 1f)
            {
                hot.Progress = next;
                InternalInterpolate(next);
                if (_updateHook)
                {
                    OnUpdate();
                }

                return;
            }
        }

        Tick(frameTime, timeScale);
        if (_updateHook)
        {
            OnUpdate();
        }
    }

    public virtual void OnUpdate()
    {
    }

    /// <summary>Writes the channel values into the target.</summary>
    protected abstract void Interpolate(float[] args);

    /// <summary>
    /// The target's component of type <typeparamref name="T"/>, kept in <paramref name="cache"/>; one is added
    /// when the target has none, with an informational line beginning with the target's name when
    /// <paramref name="noteWhenAdded"/> is given.
    /// </summary>
    protected T TargetComponent<T>(ref T? cache, string? noteWhenAdded)
        where T : Component, new()
    {
        if (IsAlive(cache))
        {
            return cache;
        }

        GameObject owner = Target;
        cache = owner.GetComponent<T>();
        if (!IsAlive(cache))
        {
            if (noteWhenAdded is not null)
            {
                Engine.LogSink(LogKind.Log, owner.Name + noteWhenAdded);
            }

            cache = owner.AddComponent<T>();
        }

        return cache;
    }

    /// <summary><paramref name="other"/> as this animator's own kind, for copies and reversals between animators of one kind.</summary>
    /// <exception cref="InvalidCastException"><paramref name="other"/> is of another kind.</exception>
    protected T SameKind<T>(VornAnimator other)
        where T : VornAnimator =>
        other is T same && other.GetType() == GetType()
            ? same
            : throw new InvalidCastException($"{other.GetType().Name} is not a {GetType().Name}");

    /// <summary>The kind's own authored fields.</summary>
    protected virtual void ApplyOwnFields(TemplateFieldReader reader, TemplateReferences references)
    {
    }

    /// <summary>
    /// Writes one value for every channel. Kinds may write it straight into the target; the result must
    /// be what <see cref="Interpolate"/> gives with every entry of <see cref="args"/> set to it.
    /// </summary>
    protected virtual void InterpolateUniform(float value)
    {
        float[] values = args;
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = value;
        }

        Interpolate(values);
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnPlay()
    {
    }

    protected virtual void OnStartPlay()
    {
    }

    /// <summary>The frame time of one tick: the engine's scaled frame time.</summary>
    protected float FrameTime => Engine.Time.DeltaTime;

    protected override void OnDisable()
    {
        if (hot.State != EState.STOP)
        {
            Finish();
        }
    }

    protected override void OnDestroy()
    {
        OnStateChanged = null;
        OnFinish = null;

        // a destroyed animator is stopped, so the runner can skip it by its state alone
        hot.State = EState.STOP;
    }

    /// <summary>Applies progress <paramref name="t"/> through the eases or curves.</summary>
    protected void InternalInterpolate(float t)
    {
        EaseType[] single = EaseTypes;
        if (InterpolateMode == EInterpolateMode.Ease && single.Length >= _channels)
        {
            // the common case, kept short: one ease for every channel
            InterpolateUniform(EaseManager.ToEaseFunction(single[0])(t, 1f, 0f, 0f));
            return;
        }

        float[] values = args;
        switch (InterpolateMode)
        {
            case EInterpolateMode.Ease:
            {
                EaseType[] eases = EaseTypes;
                float v = EaseManager.ToEaseFunction(eases.Length > 0 ? eases[0] : EaseType.Linear)(t, 1f, 0f, 0f);
                int n = eases.Length > 0 ? Math.Min(eases.Length, values.Length) : values.Length;
                for (int i = 0; i < n; i++)
                {
                    values[i] = v;
                }

                break;
            }

            case EInterpolateMode.IndependentEase:
            {
                EaseType[] eases = EaseTypes;
                int n = Math.Min(eases.Length, values.Length);
                for (int i = 0; i < n; i++)
                {
                    values[i] = EaseManager.ToEaseFunction(eases[i])(t, 1f, 0f, 0f);
                }

                break;
            }

            default:
            {
                CurveWrapper[] wrappers = curves;
                int n = Math.Min(wrappers.Length, values.Length);
                for (int i = 0; i < n; i++)
                {
                    values[i] = wrappers[i]?.Curve.Evaluate(t) ?? 0f;
                }

                break;
            }
        }

        Interpolate(values);
    }

    private void RefreshUniform() =>
        hot.Uniform = _interpolateMode == EInterpolateMode.Ease && hot.Eases is { } eases && eases.Length >= _channels;

    private static float Span(float seconds) => seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;

    private void Tick(float dt, float timeScale)
    {
        float length = Span(AnimationLength);
        if (hot.State == EState.STOP || length < Epsilon)
        {
            return;
        }

        float cap = MaxDeltaTime * timeScale;
        if (dt > cap)
        {
            dt = cap;
        }

        switch (hot.State)
        {
            case EState.DELAY:
                if (AdvancePast(dt, Span(AnimationDelay)))
                {
                    hot.Progress = 0f;
                    OnStartPlay();
                    State = EState.PLAY;
                }

                break;

            case EState.PLAY:
                hot.Progress += dt / length;
                if (hot.Progress < 1f)
                {
                    InternalInterpolate(hot.Progress);
                }
                else if (LoopMode == ELoopMode.LOOP)
                {
                    hot.Progress = 0f;
                    InternalInterpolate(1f);
                    State = EState.INTERVAL;
                }
                else if (LoopMode == ELoopMode.PINGPONG)
                {
                    hot.Progress = 2f - hot.Progress;
                    InternalInterpolate(hot.Progress);
                    State = EState.PINGPONG;
                }
                else
                {
                    Finish();
                }

                break;

            case EState.INTERVAL:
                float interval = Span(LoopInterval);
                if (interval < Epsilon || AdvancePast(dt, interval))
                {
                    hot.Progress = 0f;
                    OnStartPlay();
                    State = EState.PLAY;
                }

                break;

            case EState.PINGPONG:
                hot.Progress -= dt / length;
                if (hot.Progress > 0f)
                {
                    InternalInterpolate(hot.Progress);
                }
                else
                {
                    hot.Progress = 0f;
                    InternalInterpolate(0f);
                    State = EState.INTERVAL;
                }

                break;
        }
    }

    // A zero span is over at the first tick with time in it; dt / 0 would leave NaN at a zero frame time.
    private bool AdvancePast(float dt, float span)
    {
        if (span <= 0f)
        {
            return dt > 0f;
        }

        hot.Progress += dt / span;
        return hot.Progress > 1f;
    }
}
