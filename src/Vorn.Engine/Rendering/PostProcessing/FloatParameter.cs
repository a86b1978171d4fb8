/*
 * Keeps a float setting in its range at three points: the starting value, Limit and each blend
 * result.
 */
namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>A number kept within [<see cref="Min"/>, <see cref="Max"/>]; blended linearly.</summary>
public sealed class FloatParameter(float value, float min = float.MinValue, float max = float.MaxValue, bool overrideState = false)
    : VolumeParameter<float>(Math.Clamp(value, min, max), overrideState)
{
    public float Min { get; } = min;

    public float Max { get; } = max;

    protected override float Limit(float value) => Math.Clamp(value, Min, Max);

    /// <summary>
    /// From 0 towards 10 at t 0.25 gives 2.5; the clamp matters when target lies outside this
    /// range.
    /// </summary>
    protected internal override float Interpolate(float current, float target, float t) => Math.Clamp(current + (target - current) * t, Min, Max);
}
