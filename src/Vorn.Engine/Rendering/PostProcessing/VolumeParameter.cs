namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>
/// One setting of a post-processing effect: a value and whether the profile sets it. When volumes are
/// blended, a parameter that is set moves the stack's value towards its own by the volume's weight.
/// </summary>
public abstract class VolumeParameter<T> : IVolumeParameter
    where T : struct
{
    private readonly T _default;
    private T _value;

    protected VolumeParameter(T value, bool overrideState = false)
    {
        _value = value;
        _default = value;
        OverrideState = overrideState;
    }

    /// <summary>The value, kept within the parameter's range whoever writes it.</summary>
    public T Value
    {
        get => _value;
        set => _value = Limit(value);
    }

    /// <summary>Whether the profile sets this value; an unset one leaves the stack's value as it is.</summary>
    public bool OverrideState { get; set; }

    /// <summary>Sets the value and marks it set.</summary>
    public void Override(T value)
    {
        Value = value;
        OverrideState = true;
    }

    /// <summary>The value brought into the parameter's range; the default takes any.</summary>
    protected virtual T Limit(T value) => value;

    /// <summary>The value <paramref name="t"/> of the way from <paramref name="current"/> to <paramref name="target"/>.</summary>
    protected internal abstract T Interpolate(T current, T target, float t);

    void IVolumeParameter.BlendInto(IVolumeParameter stack, float weight)
    {
        if (OverrideState && stack is VolumeParameter<T> into)
        {
            into.Value = Interpolate(into.Value, Value, weight);
        }
    }

    void IVolumeParameter.ResetToDefault() => Value = _default;
}
