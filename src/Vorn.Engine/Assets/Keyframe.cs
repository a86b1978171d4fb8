namespace Vorn.Engine.Assets;

/// <summary>One key of a curve: time, value and the tangents on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent, float OutTangent);
