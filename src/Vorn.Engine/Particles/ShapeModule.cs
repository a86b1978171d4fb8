using System.Numerics;

namespace Vorn.Engine.Particles;

/// <summary>Where in the system's space particles are born and which way they leave. One per system.</summary>
/// <remarks>Main thread.</remarks>
public sealed class ShapeModule
{
    internal ShapeModule()
    {
    }

    /// <summary>Whether the shape is used; without it particles start at the centre and move up (+y).</summary>
    public bool Enabled { get; set; } = true;

    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;

    /// <summary>The radius of the sphere, hemisphere, cone base and circle.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>The cone's half angle in degrees (0 straight up, 90 flat).</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Stretches the shape along its axes (the box's size).</summary>
    public Vector3 Scale { get; set; } = Vector3.One;
}
