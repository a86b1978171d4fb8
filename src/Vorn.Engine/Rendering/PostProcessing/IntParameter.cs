namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>A whole number kept within [<see cref="Min"/>, <see cref="Max"/>]; a volume of any weight above 0 sets it.</summary>
public sealed class IntParameter(int value, int min = int.MinValue, int max = int.MaxValue, bool overrideState = false)
    : VolumeParameter<int>(Math.Clamp(value, min, max), overrideState)
{
    public int Min { get; } = min;

    public int Max { get; } = max;

    protected override int Limit(int value) => Math.Clamp(value, Min, Max);

    protected internal override int Interpolate(int current, int target, float t) => t > 0f ? Math.Clamp(target, Min, Max) : current;
}
