using Vorn.Engine.Assets;
using Vorn.Engine.Package;

namespace Vorn.Engine;

/// <summary>The asset side of an engine: its open bundles and the component types templates name.</summary>
public sealed partial class Engine
{
    private PackageReader? _bundleReader;
    private AssetBundleRegistry? _bundles;
    private ComponentTypeRegistry? _componentTypes;
    private TemplateInstantiator? _instantiator;

    /// <summary>The engine's open bundles; made on first use. Its reports reach the engine log on the main thread.</summary>
    public AssetBundleRegistry Bundles => _bundles ??= new AssetBundleRegistry(_bundleReader = new PackageReader(), ReportBundle);

    /// <summary>The component types that templates and scenes from bundles are built with; the audio, physics, 2D physics and video ones from the start.</summary>
    public ComponentTypeRegistry ComponentTypes => _componentTypes ??= CreateComponentTypes();

    /// <summary>
    /// A new copy of <paramref name="template"/> built with <see cref="ComponentTypes"/>, under
    /// <paramref name="parent"/> or at a root of the active scene; the copy is named as the template's root.
    /// </summary>
    /// <exception cref="InvalidOperationException">The template was destroyed.</exception>
    public Scene.GameObject Instantiate(ObjectTemplate template, Scene.Transform? parent = null) =>
        (_instantiator ??= new TemplateInstantiator(ComponentTypes)).Instantiate(template, parent);

    /// <summary>Whether bundles were ever opened here (the registry exists).</summary>
    internal bool HasBundles => _bundles is not null;

    private ComponentTypeRegistry CreateComponentTypes()
    {
        var types = new ComponentTypeRegistry(m => Log(LogKind.Warning, m));
        Vorn.Engine.Audio.AudioComponentTypes.Register(types);
        Vorn.Engine.Physics.PhysicsComponentTypes.Register(types);
        Vorn.Engine.Physics2D.Physics2DComponentTypes.Register(types);
        types.Register<Vorn.Engine.Video.VideoPlayer>();
        return types;
    }

    private void DisposeAssets()
    {
        _bundleReader?.Dispose();
        _bundleReader = null;
    }

    // bundles open on worker threads too; the log sink is the main thread's
    private void ReportBundle(string message)
    {
        if (IsMainThread)
        {
            Log(LogKind.Warning, message);
        }
        else
        {
            MainThread.Post(static state => { var (engine, text) = ((Engine, string))state!; engine.Log(LogKind.Warning, text); }, (this, message));
        }
    }
}
