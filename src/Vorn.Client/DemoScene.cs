using Vorn.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;
using Vorn.Core;
using Vorn.Render;
using Vorn.UI;

namespace Vorn.Client;

/// <summary>
/// Puts the demo's world from the package into the first scene: the turning dinosaur under its suns and
/// lamps, the ground, the main camera with the UI camera and its badge stacked over it, the
/// post-processing volume and the quality tiers with their key; and the demo's widget screen under the
/// loading-layer UI root. It reads the scene, the screen's template and the bundles they need straight
/// from the package's archive.
/// </summary>
/// <remarks>Main thread only, with the engine current, before the first frame.</remarks>
internal sealed class DemoScene : IDisposable
{
    public const string SceneName = "DinoWorld";
    public const string SceneBundle = "scenes.bytes";
    public const string ScreenBundle = "ui.bytes";
    public const string ScreenName = "demoscreen";
    public const string TextScreenName = "textscreen";

    private readonly PackageReader _reader = new();

    private DemoScene()
    {
    }

    /// <summary>The scene's root objects, in the scene's order.</summary>
    public IReadOnlyList<GameObject> Roots { get; private set; } = [];

    /// <summary>The quality-tier key, on the tier switcher's object; null when the scene has no switcher.</summary>
    public QualityTierKey? Tiers { get; private set; }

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

    /// <summary>The widget screen under the loading-layer UI root, when both were found.</summary>
    public GameObject? Screen { get; private set; }

    /// <summary>The text screen beside it: the three scripts, markup, and a label that shrinks to fit.</summary>
    public GameObject? TextScreen { get; private set; }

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

        if (Open(SceneBundle)?.GetScene(SceneName) is not SceneAsset asset)
        {
            log.WriteLine($"scene {SceneName}: not in the package");
            return false;
        }

        var types = new ComponentTypeRegistry(message => log.WriteLine("scene " + SceneName + ": " + message));
        RenderEffectTypes.Register(types);
        UIKitTypes.Register(types);
        Vorn.Engine.Audio.AudioComponentTypes.Register(types);
        types.Register<Turntable>();
        types.Register<DemoScroller>();
        types.Register<DemoClickRelay>();
        AnimationTypes.Register(types);
        var instantiator = new TemplateInstantiator(types);
        var roots = new List<GameObject>(asset.Roots.Count);
        foreach (TemplateNode node in asset.Roots)
            roots.Add(instantiator.Instantiate(node));
        Roots = roots;
        StackCameras(roots);
        foreach (GameObject root in roots)
        {
            if (root.GetComponentInChildren<LodEnvironmentSwitcher>(true) is { } switcher)
            {
                Tiers = switcher.GameObject.AddComponent<QualityTierKey>();
                Tiers.Switcher = switcher;
                break;
            }
        }

        // the kit places templates by resource path (the language fonts) from the package's bundles
        UIKit.Current.AddGameObject = (path, parent) =>
            OpenFor(path)?.LoadAsset<ObjectTemplate>(Vorn.Resources.BundleNaming.GetResName(path)) is { } template
                ? instantiator.Instantiate(template, parent)
                : null;

        if (GameObject.FindWithTag(FirstScene.LoadingUITag) is not { } uiRoot)
        {
            log.WriteLine($"scene {SceneName}: no UI root tagged {FirstScene.LoadingUITag} for the demo screen");
        }
        else if (Open(ScreenBundle) is not { } ui || ui.LoadAsset<ObjectTemplate>(ScreenName) is not { } screen)
        {
            log.WriteLine($"scene {SceneName}: the demo screen is not in the package");
        }
        else
        {
            Screen = instantiator.Instantiate(screen, uiRoot.Transform);
            if (ui.LoadAsset<ObjectTemplate>(TextScreenName) is { } texts)
                TextScreen = instantiator.Instantiate(texts, uiRoot.Transform);
        }
        return true;

        // a template's bundle: its folder's, or one of its own
        AssetBundle? OpenFor(string path)
        {
            string folder = Vorn.Resources.BundleNaming.GetBundleName(path, null, null);
            string own = path.ToLowerInvariant() + Vorn.Resources.BundleNaming.Extension;
            foreach (string name in manifest.GetAllAssetBundles())
            {
                if (name == folder || name == own)
                    return Open(name);
            }
            return null;
        }

        // a bundle after every bundle it depends on
        AssetBundle? Open(string bundle)
        {
            foreach (string dependency in manifest.GetAllDependencies(bundle))
            {
                if (registry.GetLoaded(dependency) is null && registry.LoadFromFile(Url(dependency)) is null)
                {
                    log.WriteLine($"scene {SceneName}: bundle {dependency} cannot be opened");
                    return null;
                }
            }

            return registry.LoadFromFile(Url(bundle));
        }
    }

    /// <summary>The overlay cameras of the scene (the UI camera) go into the main camera's stack, in depth order.</summary>
    private static void StackCameras(List<GameObject> roots)
    {
        Camera? main = null;
        var overlays = new List<Camera>();
        foreach (GameObject root in roots)
        {
            foreach (Camera camera in root.GetComponentsInChildren<Camera>(true))
            {
                if (camera.GetComponent<CameraPipelineData>() is { RenderType: CameraRenderType.Overlay })
                    overlays.Add(camera);
                else if (main is null && camera.CompareTag(Camera.MainCameraTag))
                    main = camera;
            }
        }

        if (main is null)
            return;
        overlays.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        CameraPipelineData.Of(main).CameraStack.AddRange(overlays);
    }
}
