/*
 * Enters the game's component classes in a registry, so that content naming one of them can be
 * matched to its type.
 */
using Vorn.Engine.Assets;

namespace Vorn.Game;

/// <summary>The game components by the names object templates and scenes give them.</summary>
/// <remarks>Thread: main only.</remarks>
public static class GameTypes
{
    /// <summary>
    /// This serves content, while Lua access comes from the separate Wrap classes; a component used
    /// by both, such as DressUpAvatar, needs an entry in each.
    /// </summary>
    public static void Register(ComponentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<ShakeTest>();
        registry.Register<LookAtConstraint>();
        registry.Register<RandomPosition>();
        registry.Register<DrawBoundsGizmo>();
        registry.Register<BezierNode>();
        // The marker does nothing at run time, but objects that carry it still need its name to
        // resolve.
        registry.Register<InPackageBundleBuilder>();
        registry.Register<WheelController>();
        registry.Register<RacingGameTriggerFunc>();
        registry.Register<RacingCarCameraController>();
        registry.Register<DressUpAvatar>();
        registry.Register<TolkDressUp>();
        registry.Register<NavMeshListener>();
        registry.Register<AgentNormalController>();
        registry.Register<RpgPveAgentData>();
        registry.Register<Brush>();
        registry.Register<PinballGameTrigger>();
        registry.Register<PinballGameCollision>();
        registry.Register<DinosaurAreaConfig>();
    }
}
