namespace Vorn.Engine.Rendering;

/// <summary>The shape a light shines in.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,

    /// <summary>A rectangle; kept as data, the lit shaders here do not add it up.</summary>
    Area = 3,
}
