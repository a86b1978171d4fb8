using Vorn.Engine.Assets;

namespace Vorn.Engine.Physics2D;

/// <summary>Registers the 2D physics components under their class names for templates and scenes.</summary>
public static class Physics2DComponentTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<BoxCollider2D>();
        registry.Register<CircleCollider2D>();
        registry.Register<PolygonCollider2D>();
        registry.Register<Rigidbody2D>();
    }
}
