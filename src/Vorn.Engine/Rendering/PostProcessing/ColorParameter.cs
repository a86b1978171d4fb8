/*
 * Carries a colour setting through volume blending, adding only the mix itself and, unlike
 * FloatParameter, no range.
 */
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>A colour; blended per channel.</summary>
public sealed class ColorParameter(Color value, bool overrideState = false) : VolumeParameter<Color>(value, overrideState)
{
    protected internal override Color Interpolate(Color current, Color target, float t) => Color.Lerp(current, target, t);
}
