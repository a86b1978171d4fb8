namespace Vorn.Engine.Particles;

/// <summary>
/// A start value of a particle system: one constant, or a range whose ends each particle picks between
/// at random. Scaling multiplies both ends. Immutable.
/// </summary>
public readonly struct ParticleValue : IEquatable<ParticleValue>
{
    private ParticleValue(float min, float max, bool isRange)
    {
        Min = min;
        Max = max;
        IsRange = isRange;
    }

    /// <summary>The lower end; the constant when <see cref="IsRange"/> is false.</summary>
    public float Min { get; }

    /// <summary>The upper end; the constant when <see cref="IsRange"/> is false.</summary>
    public float Max { get; }

    public bool IsRange { get; }

    /// <summary>The constant, or the upper end of a range.</summary>
    public float Constant => Max;

    public static ParticleValue Of(float value) => new(value, value, false);

    public static ParticleValue Between(float min, float max) => new(min, max, true);

    public static implicit operator ParticleValue(float value) => Of(value);

    /// <summary>The value at <paramref name="t"/> (0 the lower end, 1 the upper end).</summary>
    public float Evaluate(float t) => IsRange ? Min + (Max - Min) * t : Max;

    /// <summary>Both ends multiplied by <paramref name="factor"/>.</summary>
    public ParticleValue Scaled(float factor) => new(Min * factor, Max * factor, IsRange);

    public bool Equals(ParticleValue other) => Min.Equals(other.Min) && Max.Equals(other.Max) && IsRange == other.IsRange;

    public override bool Equals(object? obj) => obj is ParticleValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Min, Max, IsRange);

    public static bool operator ==(ParticleValue a, ParticleValue b) => a.Equals(b);

    public static bool operator !=(ParticleValue a, ParticleValue b) => !a.Equals(b);

    public override string ToString() => IsRange ? $"[{Min}, {Max}]" : Max.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
