using Vorn.Animation;
using Vorn.Core;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Render;
using Vorn.Resources;
using Vorn.Script.BehaviorTree;
using Vorn.UI;
using Vorn.UI.Windows;

namespace Vorn.App;

/// <summary>
/// Makes an engine build the framework's components and data assets from what bundles store: the component
/// types templates and scenes name, and the typed data entries (grass data, external behaviour trees), the clip asset types of timelines.
/// </summary>
/// <remarks>Thread: main only, before the first template or scene of the run is built.</remarks>
public static class FrameworkTypes
{
    public static void Register(Vorn.Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Register(engine.ComponentTypes);
        Register(engine.Bundles.DataTypes);
        RenderEffectTypes.RegisterClips(engine.Timeline.ClipTypes);
    }

    public static void Register(ComponentTypeRegistry types)
    {
        ArgumentNullException.ThrowIfNull(types);
        RenderEffectTypes.Register(types);
        UIKitTypes.Register(types);
        AnimationTypes.Register(types);
        types.Register<Animator>();
        types.Register<LightmapBehaviour>();
        types.Register<ParticleLayer>();
        types.Register<ParticleController>();
        types.Register<MiniMapFog>();
        types.Register<StreamerEffect>();
        types.Register<Behavior>();
        types.Register<Vorn.Script.BehaviorTree.BehaviorTree>();
        types.Register<ObjectConfig>();
        types.Register<GameObjectDictionary>();
        types.Register<CacheNoClear>();
        types.Register<AsyncEffect>();
        types.Register<AsyncUIAnimationClip>();
        types.Register<AsyncUISprite>();
        types.Register<AsyncUITexture>();
        types.Register<Vorn.Script.LuaAnimationEvent>();
        SystemWindowTypes.Register(types);
        Vorn.Game.GameTypes.Register(types);
    }

    public static void Register(DataAssetTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register(GrassData.TypeNameOfData, static (name, fields) => new GrassData(name, fields));
        types.Register(ExternalBehavior.TypeNameOfData, static (name, fields) => new ExternalBehavior(name, fields));
    }
}
