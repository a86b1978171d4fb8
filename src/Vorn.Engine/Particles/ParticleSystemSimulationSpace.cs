namespace Vorn.Engine.Particles;

/// <summary>Where a particle system's particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>In the system's own space: they move, turn and scale with its object.</summary>
    Local = 0,

    /// <summary>In the world: they stay behind where they were emitted when the object moves.</summary>
    World = 1,
}
