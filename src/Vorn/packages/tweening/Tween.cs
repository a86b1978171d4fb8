namespace Vorn.Packages.Tweening;

/// <summary>
/// The tween package's base: a duration after a delay, eased, looping a number of times (-1 for ever),
/// with callbacks when a loop and when the whole tween ends. Top-level tweens are advanced each frame by
/// the run's tween runner (<see cref="Start"/>); tweens inside a sequence by their sequence.
/// </summary>
/// <remarks>Thread: main only. A tween whose target is destroyed is killed without completing.</remarks>
public abstract class Tween
{
    private float _elapsed;
    private bool _started;
    private int _loopsDone;

    protected Tween(float duration)
    {
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsActive { get; private set; } = true;

    public TweenCallback? Completed { get; set; }

    public TweenCallback<int>? StepCompleted { get; set; }

    public TweenCallback? Killed { get; set; }

    internal bool InSequence { get; set; }

    public Tween SetDelay(float delay)
    {
        Delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : Math.Max(-1, loops);
        LoopType = loopType;
        return this;
    }

    public Tween OnComplete(TweenCallback? callback)
    {
        Completed = callback;
        return this;
    }

    public Tween OnStepComplete(TweenCallback<int>? callback)
    {
        StepCompleted = callback;
        return this;
    }

    public void Play() => IsPlaying = IsActive;

    public void Pause() => IsPlaying = false;

    /// <summary>Stops the tween where it is (or at its end when <paramref name="complete"/>); it is not advanced again.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        IsActive = false;
        IsPlaying = false;
        Killed?.Invoke();
    }

    /// <summary>Jumps to the end of the last loop and calls the completion.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete)
        {
            return;
        }

        EnsureStarted();
        if (!TargetAlive())
        {
            Kill();
            return;
        }

        bool backwards = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        Apply(backwards ? 0f : 1f);
        Finish();
    }

    /// <summary>Starts running a new top-level tween on the current engine's tween runner.</summary>
    internal static T Start<T>(T tween)
        where T : Tween => Vorn.Animation.TweenRunner.Current.Run(tween);

    /// <summary>A tween placed in a sequence is run by the sequence from then on.</summary>
    internal static void Forget(Tween tween)
    {
        if (Vorn.Engine.Engine.Current is { } engine && Vorn.Animation.AnimationContext.TryCurrent?.ExistingRunner(engine) is { } runner)
        {
            runner.Forget(tween);
        }
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds; false once the tween has ended.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsActive)
        {
            return false;
        }

        if (!IsPlaying || IsComplete)
        {
            return IsActive && !IsComplete;
        }

        if (!TargetAlive())
        {
            Kill();
            return false;
        }

        _elapsed += float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        float time = _elapsed - Delay;
        if (time < 0f)
        {
            return true;
        }

        EnsureStarted();
        if (Duration <= 0f)
        {
            Apply(1f);
            Finish();
            return false;
        }

        while (time >= Duration * (_loopsDone + 1) && (Loops < 0 || _loopsDone < Loops))
        {
            _loopsDone++;
            ApplyPass(_loopsDone - 1, 1f);
            StepCompleted?.Invoke(_loopsDone);
            if (!IsActive)
            {
                return false;
            }

            if (Loops >= 0 && _loopsDone >= Loops)
            {
                Finish();
                return false;
            }
        }

        ApplyPass(_loopsDone, (time - (Duration * _loopsDone)) / Duration);
        return true;
    }

    /// <summary>Sets the target to its place at progress <paramref name="t"/> of one pass (0 to 1), before easing.</summary>
    internal void Apply(float t) => Evaluate(EaseCurve.Evaluate(Ease, Math.Clamp(t, 0f, 1f)));

    /// <summary>Reads the start values; the first time the tween runs, after its delay.</summary>
    internal void EnsureStarted()
    {
        if (!_started)
        {
            _started = true;
            Begin();
        }
    }

    protected abstract void Begin();

    protected abstract void Evaluate(float easedProgress);

    protected virtual bool TargetAlive() => true;

    private void ApplyPass(int pass, float t) => Apply(LoopType == LoopType.Yoyo && pass % 2 == 1 ? 1f - t : t);

    private void Finish()
    {
        IsComplete = true;
        IsPlaying = false;
        Completed?.Invoke();
        IsActive = false;
    }
}
