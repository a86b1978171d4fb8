using Vorn.Animation;
using Vorn.Core;
using Vorn.Platform;
using Vorn.Render;
using Vorn.Resources;
using Vorn.UI;

namespace Vorn.App;

/// <summary>
/// The contexts one run of the client uses, made over its engine: the core's, the resource side's, the widget
/// kit's, the platform's, the rendering effects' and the animation's. Entering them makes them current for the run's flow; nothing falls back to process-wide state.
/// </summary>
/// <remarks>
/// Thread: main only (the engine's). The engine learns the framework's component and data types
/// (<see cref="FrameworkTypes"/>), so templates and scenes from bundles build them. The resource context reads the core's paths, configuration, logger and
/// package, opens bundles in the engine's registry, which also unloads the assets nothing holds any more, and
/// shares shaders with the engine's render world both ways.
/// </remarks>
public sealed class RunContexts : IDisposable
{
    public RunContexts(Vorn.Engine.Engine engine, TextWriter? stdout = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        FrameworkTypes.Register(engine);
        Core = FirstScene.CreateCoreContext(engine, stdout);
        Resources = new ResourceContext
        {
            UnloadUnusedAssets = () => engine.Bundles.UnloadUnusedAssets(),
            FindEngineShader = engine.Rendering.FindShader,
            RegisterEngineShader = engine.Rendering.RegisterShader,
        };
        Kit = new UIKitContext(Core.EnginePrefs);
        FirstScene.ConnectKit(Kit, Resources);
        Platform = FirstScene.CreatePlatformContext(engine);
        Effects = new EffectsContext();
        Animation = new AnimationContext();
    }

    public CoreContext Core { get; }

    public ResourceContext Resources { get; }

    public UIKitContext Kit { get; }

    public PlatformContext Platform { get; }

    public EffectsContext Effects { get; }

    public AnimationContext Animation { get; }

    /// <summary>Ends what the run's contexts hold open: the HTTP connection pools, the crash handler's hook.</summary>
    public void Dispose()
    {
        Resources.CloseHttp();

        (Platform.CrashHandler as IDisposable)?.Dispose();
    }

    /// <summary>Makes all six current on this flow until the scope is disposed.</summary>
    public Scope Enter() => new(Core.Enter(), Resources.Enter(), Kit.Enter(), Platform.Enter(), Effects.Enter(), Animation.Enter());

    /// <summary>Restores the contexts that were current before, in the reverse order of entering.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly CoreContext.Scope _core;
        private readonly ResourceContext.Scope _resources;
        private readonly UIKitContext.Scope _kit;
        private readonly PlatformContext.Scope _platform;
        private readonly EffectsContext.Scope _effects;
        private readonly AnimationContext.Scope _animation;

        internal Scope(CoreContext.Scope core, ResourceContext.Scope resources, UIKitContext.Scope kit, PlatformContext.Scope platform,
            EffectsContext.Scope effects, AnimationContext.Scope animation)
        {
            _core = core;
            _resources = resources;
            _kit = kit;
            _platform = platform;
            _effects = effects;
            _animation = animation;
        }

        public void Dispose()
        {
            _animation.Dispose();
            _effects.Dispose();
            _platform.Dispose();
            _kit.Dispose();
            _resources.Dispose();
            _core.Dispose();
        }
    }
}
