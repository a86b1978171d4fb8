namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>A depth-of-field mode; a volume of any weight above 0 sets it.</summary>
public sealed class DepthOfFieldModeParameter(DepthOfFieldMode value, bool overrideState = false)
    : VolumeParameter<DepthOfFieldMode>(value, overrideState)
{
    protected override DepthOfFieldMode Limit(DepthOfFieldMode value) => Enum.IsDefined(value) ? value : DepthOfFieldMode.Off;

    protected internal override DepthOfFieldMode Interpolate(DepthOfFieldMode current, DepthOfFieldMode target, float t) => t > 0f ? target : current;
}
