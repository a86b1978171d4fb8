/*
 * Blends four floats as one value with Vector4.Lerp, which does not clamp t, and adds no range.
 */
using System.Numerics;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>Four numbers; blended per component.</summary>
public sealed class Vector4Parameter(Vector4 value, bool overrideState = false) : VolumeParameter<Vector4>(value, overrideState)
{
    protected internal override Vector4 Interpolate(Vector4 current, Vector4 target, float t) => Vector4.Lerp(current, target, t);
}
