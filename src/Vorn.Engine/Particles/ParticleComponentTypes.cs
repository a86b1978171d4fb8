using Vorn.Engine.Assets;

namespace Vorn.Engine.Particles;

/// <summary>Registers the particle components under the names templates use for them.</summary>
public static class ParticleComponentTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<ParticleSystem>();
        registry.Register<ParticleSystemRenderer>();
    }
}
