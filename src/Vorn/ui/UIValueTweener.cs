using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>A kit tween of one value of its object, from <see cref="from"/> to <see cref="to"/>.</summary>
/// <remarks>Thread: main only.</remarks>
public abstract class UIValueTweener<TValue> : UITweener
{
    public TValue from;
    public TValue to;

    protected UIValueTweener(TValue start)
    {
        from = start;
        to = start;
    }

    /// <summary>The value on the object now; setting it changes the object.</summary>
    public abstract TValue value { get; set; }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    /// <summary>Starts a tween of <paramref name="go"/> from its value now to <paramref name="target"/>; one of no length lands at once.</summary>
    private protected static T BeginTo<T>(GameObject go, float duration, TValue target, float delay = 0f)
        where T : UIValueTweener<TValue>, new()
    {
        T comp = Begin<T>(go, duration, delay);
        comp.from = comp.value;
        comp.to = target;
        comp.LandIfInstant(duration);
        return comp;
    }

    private protected void LandIfInstant(float duration)
    {
        if (duration <= 0f)
        {
            Sample(1f, true);
        }
    }
}
