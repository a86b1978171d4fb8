using System.Numerics;
using Vorn.Core.Host;
using Vorn.Core;
using Vorn.Engine.Package;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Game;
using Vorn.Platform;
using Vorn.Resources;
using Vorn.Script;
using Vorn.UI;

namespace Vorn.App;

/// <summary>
/// Builds the first scene: the objects of the framework's singletons, kept across scene loads, with the
/// application component last, so every singleton has recorded itself before the application starts;
/// and makes the contexts a run enters (<see cref="RunContexts"/>).
/// </summary>
/// <remarks>Thread: main only, with the engine and the contexts current.</remarks>
public static class FirstScene
{
    public const string SceneName = "Launch";
    public const string LoadingUITag = "LUI";

    /// <summary>The layer of the loading-layer UI root, its camera and the windows under it.</summary>
    public const int LoadingUILayer = 11;

    public const string LoadingUILayerName = "LoadingUI";

    /// <summary>The loading-layer UI camera draws after every world and game-UI camera.</summary>
    public const float LoadingUICameraDepth = 50f;

    /// <summary>How far in front of and behind the loading UI root its camera sees, in world units.</summary>
    public const float LoadingUICameraRange = 100f;
    public const string FrameRateObjectName = "FPSCounter";

    /// <summary>Where the frame-rate label's text sits: the top-left corner, clear of the edge.</summary>
    public static readonly Vector2 FrameRatePosition = new(12f, 10f);

    public const float FrameRateTextSize = 24f;

    public const string DownloadsObjectName = "StartupDownloads";

    /// <summary>A core context over the engine's services, with the engine's package opened when it has one.</summary>
    public static CoreContext CreateCoreContext(Vorn.Engine.Engine engine, TextWriter? stdout = null)
    {
        var services = new EngineServices(engine.Application, engine.LogStream, engine.Preferences, engine.Screen);
        CoreContext context = services.CreateContext(stdout: stdout);
        context.SystemInfo = engine.SystemInfo;
        string? package = engine.Application.Options.PackagePath;
        if (!string.IsNullOrEmpty(package))
        {
            context.Package = new halvo(new PackageReader(), Path.GetFullPath(package, engine.Application.WorkingDirectory));
        }

        ConnectResources(context);
        return context;
    }

    /// <summary>Points the core's hooks into the resource side at the resource side's own operations.</summary>
    public static void ConnectResources(CoreContext context)
    {
        context.Files = ResourceFiles.Instance;
        context.IsResInData = ResourceFiles.Instance.IsResInData;
        context.ReloadManifest = AssetBundleLoader.ReloadManifest;
        context.LoadTextAssetBytes = LoadTextAssetBytes;
    }

    /// <summary>
    /// Connects the widget kit and the resource side both ways: the facade reaches the kit's shared atlases
    /// through the kit's context, and the kit places its own templates (the language fonts) through the
    /// facade, bound to the instance.
    /// </summary>
    public static void ConnectKit(UIKitContext kit, ResourceContext resources)
    {
        kit.Kit.AddGameObject = static (path, parent) => ResCache.AddGameObject(parent?.GameObject, path);
        resources.WidgetKit = kit;
    }

    /// <summary>The bytes of a text asset through the loaders; the reference is given back at once.</summary>
    private static byte[]? LoadTextAssetBytes(string path)
    {
        AssetLoader? loader = AssetLoader.Loader(path, typeof(Vorn.Engine.Assets.TextAsset), LoaderMode.Sync);
        if (loader is null)
        {
            return null;
        }

        loader.Start();
        byte[]? bytes = (loader.ResultObject as Vorn.Engine.Assets.TextAsset)?.Bytes;
        loader.Release();
        return bytes;
    }

    /// <summary>
    /// A platform context over the desktop stand-ins: the activity (shared storage in "SdCard/", the picker's
    /// images in "Gallery/", screenshots in "Screenshots/" of the data folder), the notification and
    /// clipboard plugins, the crash handler (dumps for unhandled exceptions) and the crash-reporting client;
    /// images saved for the user go to "Album/" of the data folder.
    /// </summary>
    public static PlatformContext CreatePlatformContext(Vorn.Engine.Engine engine)
    {
        string data = engine.Application.PersistentDataPath;
        var activity = new DesktopActivity(engine)
        {
            SdCardFolder = Path.Combine(data, "SdCard"),
            PickerFolder = Path.Combine(data, "Gallery"),
            ScreenshotFolder = Path.Combine(data, "Screenshots"),
        };
        return new PlatformContext
        {
            Activity = activity,
            NotificationManager = new DesktopNotificationPlugin(engine, activity),
            ClipboardPlugin = new DesktopClipboardPlugin(engine),
            CrashHandler = new ManagedCrashHandler { CatchUnhandledExceptions = true, EndProcessOnCrash = true },
            CrashReportClient = new DesktopCrashReport(),
            UserPicturesFolder = Path.Combine(data, "Album"),
        };
    }

    /// <summary>Registers the builder under <see cref="SceneName"/>, so loading that scene builds it.</summary>
    public static void Register(Vorn.Engine.Engine engine, FirstSceneOptions? options = null) =>
        engine.Scenes.RegisterBuilder(SceneName, _ => Build(options));

    /// <summary>Creates the singletons' objects in the active scene and returns the application component.</summary>
    public static VORNApp Build(FirstSceneOptions? options = null)
    {
        options ??= new FirstSceneOptions();
        GameObject uiRoot = BuildLoadingUIRoot();

        Kept("VORNCore").AddComponent<VORNCore>();
        Kept("VORNScheduler").AddComponent<VORNScheduler>();
        GameObject lua = Kept("LuaManager");
        if (options.AddScriptHost is { } addScriptHost)
        {
            addScriptHost(lua);
        }
        else
        {
            LuaBinder.Attach(lua.AddComponent<LuaManager>());
        }

        GameObject resources = Kept("ResModule");
        if (options.AddResourceModule is { } addResources)
        {
            addResources(resources);
        }
        else
        {
            resources.AddComponent<ResModule>();
        }

        Kept(DesktopActivity.DefaultTarget).AddComponent<VORNSDK>();
        Kept("VORNNotification").AddComponent<VORNNotification>();
        Kept("VORNCrashReport").AddComponent<VORNCrashReport>();
        Kept("ShakeTest").AddComponent<ShakeTest>();

        GameObject appObject = Kept("VORNApp");
        var fps = new GameObject(FrameRateObjectName) { Layer = LoadingUILayer };
        fps.Transform.SetParent(uiRoot.Transform, false);
        var counter = fps.AddComponent<FPSCounter>();
        counter.FPSLabel = CornerLabel(fps, uiRoot.Transform, FrameRatePosition, FrameRateTextSize);
        fps.SetActive(options.ShowFrameRate);

        // fetches the web bundles the package lists and the device lacks, with its progress under the frame rate
        GameObject downloads = Kept(DownloadsObjectName);
        DownloadProgressLabel progress = downloads.AddComponent<DownloadProgressLabel>();
        progress.Downloads = downloads.AddComponent<StartupDownloads>();
        var progressObject = new GameObject("Download Progress") { Layer = LoadingUILayer };
        progressObject.Transform.SetParent(uiRoot.Transform, false);
        progress.Label = CornerLabel(progressObject, uiRoot.Transform, DownloadProgressLabel.Position, DownloadProgressLabel.TextSize);

        var app = appObject.AddComponent<VORNApp>();
        app.FPSCounter = counter;
        AppServices services = options.Services ?? new AppServices();
        services.ResModuleReset ??= ResModule.Reset;
        services.ResModuleRun ??= RunResources;
        services.HttpRequestReset ??= HttpRequest.Reset;
        services.SceneUtilsReset ??= SceneUtils.Reset;
        services.ShaderCacheInitialize ??= ShaderCache.Initialize;
        app.Services = services;
        return app;
    }

    /// <summary>
    /// The UI root tagged "LUI" on its own layer, with its orthographic camera and the kit's event camera on
    /// it, off until the application's run switches it on: one UI pixel per screen pixel, drawn over
    /// everything and clearing only depth.
    /// </summary>
    public static GameObject BuildLoadingUIRoot()
    {
        GameObject ui = Kept("UI Root");
        ui.Engine.Layers.SetName(LoadingUILayer, LoadingUILayerName);
        ui.Tag = LoadingUITag;
        ui.Layer = LoadingUILayer;
        ui.AddComponent<UIRoot>();
        var cameraObject = new GameObject("Camera") { Layer = LoadingUILayer };
        cameraObject.Transform.SetParent(ui.Transform, false);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        // deep enough for the system windows, which sit 5000 UI pixels in front of the root on any screen
        camera.NearClipPlane = -LoadingUICameraRange;
        camera.FarClipPlane = LoadingUICameraRange;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << LoadingUILayer;
        camera.Depth = LoadingUICameraDepth;
        camera.Enabled = false;
        // the pipeline's UI renderer draws the kit's panels: no shadow map, no post-processing
        CameraPipelineData.Of(camera).RendererIndex = 1;
        // the kit's event camera hands the screens' and the system windows' widgets their taps, drags and keys
        cameraObject.AddComponent<UICamera>();
        return ui;
    }

    /// <summary>
    /// A one-line label in the kit's default font on a panel of its own above the screens, its top-left
    /// corner held at <paramref name="corner"/> pixels from the root's top-left corner.
    /// </summary>
    private static UILabel CornerLabel(GameObject go, Transform root, Vector2 corner, float size)
    {
        UIPanel panel = go.AddComponent<UIPanel>();
        panel.depth = OverlayPanelDepth;
        UILabel label = go.AddComponent<UILabel>();
        label.font = UIKit.Current.DefaultFont;
        label.fontSize = (int)size;
        label.pivot = UIWidget.Pivot.TopLeft;
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.multiLine = false;
        label.alignment = UIText.Alignment.Left;
        label.effectStyle = UILabel.Effect.Shadow;
        int height = (int)MathF.Ceiling(size * 1.4f);
        label.leftAnchor.Set(root, 0f, corner.X);
        label.rightAnchor.Set(root, 1f, -corner.X);
        label.topAnchor.Set(root, 1f, -corner.Y);
        label.bottomAnchor.Set(root, 1f, -corner.Y - height);
        return label;
    }

    /// <summary>The frame rate and the download progress draw over every screen of the loading layer.</summary>
    public const int OverlayPanelDepth = 1000;


    // the package's missing web bundles are marked before the scripts start, so their first use fetches them
    private static void RunResources()
    {
        ResModule.Run();
        if (ResourceContext.Current.Package is not null)
        {
            StartupDownloads.MarkMissing();
        }
    }

    private static GameObject Kept(string name)
    {
        var go = new GameObject(name);
        Vorn.Engine.EngineObject.DontDestroyOnLoad(go);
        return go;
    }
}
