namespace Vorn.Engine.Assets;

/// <summary>A curve of a clip bound to a property of a component on the object at a relative path.</summary>
public sealed record AnimationCurveBinding(string Path, string ComponentType, string Property, AnimationCurve Curve);
