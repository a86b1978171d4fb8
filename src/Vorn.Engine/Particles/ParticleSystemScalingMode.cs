namespace Vorn.Engine.Particles;

/// <summary>Which scale of its object a particle system follows.</summary>
public enum ParticleSystemScalingMode
{
    /// <summary>The object's whole scale in the world: the emitter, the particles' sizes and speeds.</summary>
    Hierarchy = 0,

    /// <summary>The object's own local scale only, parents' scales ignored: the emitter, sizes and speeds.</summary>
    Local = 1,

    /// <summary>The world scale shapes the emitter only; sizes and speeds stay as set.</summary>
    Shape = 2,
}
