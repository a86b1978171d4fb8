/*
 * Fills a component type registry with the animation components by one generic call per type,
 * which lets templates name them. It keeps no state of its own; the entries go into the registry
 * passed in. A new animation component that templates should name needs its own line here.
 */
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;

namespace Vorn.Animation;

/// <summary>The animation system's components (and the engine's legacy animation) by the names object templates give them.</summary>
/// <remarks>Thread: main only.</remarks>
public static class AnimationTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        // A null registry fails here, before the first entry is made.
        ArgumentNullException.ThrowIfNull(registry);
        // No name is passed, so the registry has only the type itself to go by; renaming a class
        // can therefore change the name that templates must use.
        registry.Register<LegacyAnimation>();
        registry.Register<VornAnimatorMovement>();
        registry.Register<VornAnimatorMovementRelative>();
        registry.Register<VornAnimatorRotation>();
        registry.Register<VornAnimatorScale>();
        registry.Register<VornAnimatorSetEnable>();
        // The base kind is a component in its own right, while AlphaFadeAnimator, derived from it,
        // is abstract and has no entry.
        registry.Register<VornBaseAnimator>();
        registry.Register<VornAnimatorSpriteAlpha>();
        registry.Register<VornAnimatorAlpha>();
        registry.Register<VornAnimatorSize>();
        registry.Register<VornAnimatorTotalCommander>();
        registry.Register<VornAnimationCommonTrigger>();
        registry.Register<VornAnimationOrderlyExecute>();
        registry.Register<VornAnimationManager>();
        registry.Register<SyncAnimation>();
        registry.Register<Rotation>();
        registry.Register<RotateSlowDown>();
        registry.Register<DOPathWrapper>();
        registry.Register<SpringCollider>();
        registry.Register<SpringBone>();
        registry.Register<SpringManager>();
        registry.Register<MaterialAnimation>();
        registry.Register<ShaderPropertyAnimation>();
        registry.Register<Sprite2DAnimation>();
        registry.Register<Sprite2DAnimator>();
        registry.Register<GPUSkinning.GPUSkinningPlayerMono>();
        registry.Register<GPUSkinning.GPUSkinningPlayerJoint>();
        registry.Register<GPUSkinning.GPUSkinningHerd>();
    }
}
