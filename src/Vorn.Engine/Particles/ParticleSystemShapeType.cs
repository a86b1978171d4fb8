namespace Vorn.Engine.Particles;

/// <summary>The volume particles are emitted from and the direction they leave it in.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Inside a ball of the shape's radius, outwards from its centre.</summary>
    Sphere = 0,

    /// <summary>The upper half (+y) of that ball, outwards.</summary>
    Hemisphere = 1,

    /// <summary>From a disc of the shape's radius in the x-z plane, up (+y) inside a cone of the shape's angle.</summary>
    Cone = 2,

    /// <summary>Inside a unit box (scaled by the shape's scale) around the centre, straight up (+y).</summary>
    Box = 3,

    /// <summary>From a disc of the shape's radius in the x-z plane, outwards in that plane.</summary>
    Circle = 4,
}
