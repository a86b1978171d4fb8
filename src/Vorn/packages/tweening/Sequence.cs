namespace Vorn.Packages.Tweening;

/// <summary>
/// A tween of tweens placed on one time line: appended one after another, joined to the last one's start,
/// or inserted at a time; intervals and callbacks take places too. Its duration is where the last ends.
/// </summary>
/// <remarks>Thread: main only. Tweens placed in a sequence are run by it, not by the frame.</remarks>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween? Tween, TweenCallback? Callback)> _items = [];
    private float _lastStart;
    private float _played = -1f;

    public Sequence()
        : base(0f)
    {
        SetEase(Ease.Linear);
    }

    public int Count => _items.Count;

    public Sequence Append(Tween tween) => Insert(Duration, tween, setLast: true);

    public Sequence Join(Tween tween) => Insert(_lastStart, tween, setLast: false);

    public Sequence Insert(float atPosition, Tween tween) => Insert(atPosition, tween, setLast: true);

    public Sequence AppendInterval(float interval)
    {
        if (float.IsFinite(interval) && interval > 0f)
        {
            _lastStart = Duration;
            Duration += interval;
        }

        return this;
    }

    public Sequence AppendCallback(TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add((Duration, null, callback));
        return this;
    }

    protected override void Begin()
    {
    }

    protected override void Evaluate(float easedProgress)
    {
        float time = easedProgress * Duration;
        foreach ((float at, Tween? tween, TweenCallback? callback) in _items)
        {
            if (callback is not null)
            {
                if (_played < at && time >= at)
                {
                    callback();
                }

                continue;
            }

            if (tween is { IsActive: true } && time >= at)
            {
                tween.EnsureStarted();
                tween.Apply(tween.Duration > 0f ? (time - at) / tween.Duration : 1f);
            }
        }

        _played = time;
    }

    private Sequence Insert(float at, Tween tween, bool setLast)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.InSequence || ReferenceEquals(tween, this))
        {
            throw new InvalidOperationException("A tween is placed in one sequence only.");
        }

        tween.InSequence = true;
        Forget(tween);
        float start = float.IsFinite(at) && at > 0f ? at : 0f;
        _items.Add((start + tween.Delay, tween, null));
        if (setLast)
        {
            _lastStart = start;
        }

        Duration = MathF.Max(Duration, start + tween.Delay + tween.Duration);
        return this;
    }
}
