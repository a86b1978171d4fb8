using Vorn.Engine.Assets;

namespace Vorn.Engine.Physics;

/// <summary>Registers the physics components under their class names for templates and scenes.</summary>
public static class PhysicsComponentTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<BoxCollider>();
        registry.Register<SphereCollider>();
        registry.Register<RigidBody>();
        registry.Register<WheelCollider>();
    }
}
