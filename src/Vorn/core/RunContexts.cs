using Vorn.Platform;
using Vorn.Resources;

namespace Vorn.Core;

/// <summary>
/// The contexts one run of the client uses, made over its engine: the core's, the resource side's and the
/// platform's. Entering them makes them current for the run's flow; nothing falls back to process-wide state.
/// </summary>
/// <remarks>
/// Thread: main only (the engine's). The resource context reads the core's paths, configuration, logger and
/// package, and opens bundles in the engine's registry, which also unloads the assets nothing holds any more.
/// </remarks>
public sealed class RunContexts : IDisposable
{
    public RunContexts(Vorn.Engine.Engine engine, TextWriter? stdout = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Core = FirstScene.CreateCoreContext(engine, stdout);
        Resources = new ResourceContext { UnloadUnusedAssets = () => engine.Bundles.UnloadUnusedAssets() };
        Platform = FirstScene.CreatePlatformContext(engine);
    }

    public CoreContext Core { get; }

    public ResourceContext Resources { get; }

    public PlatformContext Platform { get; }

    /// <summary>Ends what the run's contexts hold open (the HTTP connection pools).</summary>
    public void Dispose() => Resources.CloseHttp();

    /// <summary>Makes all three current on this flow until the scope is disposed.</summary>
    public Scope Enter() => new(Core.Enter(), Resources.Enter(), Platform.Enter());

    /// <summary>Restores the contexts that were current before, in the reverse order of entering.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly CoreContext.Scope _core;
        private readonly ResourceContext.Scope _resources;
        private readonly PlatformContext.Scope _platform;

        internal Scope(CoreContext.Scope core, ResourceContext.Scope resources, PlatformContext.Scope platform)
        {
            _core = core;
            _resources = resources;
            _platform = platform;
        }

        public void Dispose()
        {
            _platform.Dispose();
            _resources.Dispose();
            _core.Dispose();
        }
    }
}
