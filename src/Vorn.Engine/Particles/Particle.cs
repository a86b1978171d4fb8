using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Particles;

/// <summary>
/// One live particle: where it is and how fast it moves (in the system's simulation space), its size,
/// colour and the time it has left.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;

    /// <summary>How much of the gravity pulls it, drawn from the system's range at emission.</summary>
    public float GravityModifier;

    /// <summary>Seconds of simulation it had at emission.</summary>
    public float StartLifetime;

    /// <summary>Seconds of simulation it has left; it goes when this reaches 0.</summary>
    public float RemainingLifetime;
}
