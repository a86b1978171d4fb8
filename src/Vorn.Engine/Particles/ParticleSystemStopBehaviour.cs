namespace Vorn.Engine.Particles;

/// <summary>What stopping a particle system does with the particles already emitted.</summary>
public enum ParticleSystemStopBehaviour
{
    /// <summary>Emission stops and every particle goes at once.</summary>
    StopEmittingAndClear = 0,

    /// <summary>Emission stops; the particles live out their lifetimes.</summary>
    StopEmitting = 1,
}
