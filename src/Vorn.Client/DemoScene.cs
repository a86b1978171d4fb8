using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Client;

/// <summary>
/// Puts the demo's world from the package into the first scene: the turning dinosaur under its sun, the
/// ground, the main camera and the UI camera with its badge. It reads the scene and the bundles it needs
/// straight from the package's archive.
/// </summary>
/// <remarks>Main thread only, with the engine current, before the first frame.</remarks>
internal sealed class DemoScene : IDisposable
{
    public const string SceneName = "DinoWorld";
    public const string SceneBundle = "scenes.bytes";

    private readonly PackageReader _reader = new();

    private DemoScene()
    {
    }

    /// <summary>The scene's root objects, in the scene's order.</summary>
    public IReadOnlyList<GameObject> Roots { get; private set; } = [];

    /// <summary>
    /// The demo world made from the package, or null (with the reason written to <paramref name="log"/>)
    /// when the package has no demo scene.
    /// </summary>
    public static DemoScene? Load(string packagePath, TextWriter log)
    {
        var scene = new DemoScene();
        try
        {
            if (scene.Build(Path.GetFullPath(packagePath), log))
                return scene;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.WriteLine($"scene {SceneName}: the package cannot be read ({e.Message})");
        }

        scene.Dispose();
        return null;
    }

    public void Dispose() => _reader.Dispose();

    private bool Build(string packagePath, TextWriter log)
    {
        var registry = new AssetBundleRegistry(_reader, message => log.WriteLine("scene " + SceneName + ": " + message));
        string Url(string bundle) => PackagePath.ToJarUrl(packagePath, PackageLayout.BundleEntry(bundle));
        AssetBundleManifest? manifest = registry.LoadFromFile(Url(PackageLayout.Platform))?.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName);
        if (manifest is null)
        {
            log.WriteLine($"scene {SceneName}: the package has no bundle manifest");
            return false;
        }

        foreach (string dependency in manifest.GetAllDependencies(SceneBundle))
        {
            if (registry.LoadFromFile(Url(dependency)) is null)
            {
                log.WriteLine($"scene {SceneName}: bundle {dependency} cannot be opened");
                return false;
            }
        }

        if (registry.LoadFromFile(Url(SceneBundle))?.GetScene(SceneName) is not SceneAsset asset)
        {
            log.WriteLine($"scene {SceneName}: not in the package");
            return false;
        }

        var types = new ComponentTypeRegistry(message => log.WriteLine("scene " + SceneName + ": " + message));
        RenderEffectTypes.Register(types);
        Vorn.Engine.Audio.AudioComponentTypes.Register(types);
        types.Register<Turntable>();
        var instantiator = new TemplateInstantiator(types);
        var roots = new List<GameObject>(asset.Roots.Count);
        foreach (TemplateNode node in asset.Roots)
            roots.Add(instantiator.Instantiate(node));
        Roots = roots;
        return true;
    }
}
