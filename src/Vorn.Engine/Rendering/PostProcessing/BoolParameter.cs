namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>A switch; a volume of any weight above 0 sets it.</summary>
public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState)
{
    protected internal override bool Interpolate(bool current, bool target, float t) => t > 0f ? target : current;
}
