using Vorn.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Package;
using Vorn.Resources.Http;

namespace Vorn.Resources;

/// <summary>
/// Owns the state behind the resource system's class-wide operations (the loader pools and LRU lists,
/// the bundle-name cache, the module instance, the download switches) and the services they read.
/// </summary>
/// <remarks>
/// The static surfaces (<see cref="AbstractLoader"/>, <see cref="ResModule"/>, <see cref="FileUtils"/>,
/// <see cref="ApkUtils"/>, <see cref="ResCache"/>) act on <see cref="Current"/>: the context entered on this
/// async flow. There is no process-wide one: the client enters one for its run and each test its own, so
/// runs side by side never share a loader. Thread: main only: the loaders, the download queue and the
/// facade's tables are reached through <see cref="Current"/>, which Debug builds check; other threads hand
/// their results over through <see cref="MainThread"/>.
/// </remarks>
public sealed class ResourceContext
{
    private static readonly AsyncLocal<ResourceContext?> s_current = new();

    private halvo? _package;
    private Vorn.Audio.IAudioAssets? _audioAssets;
    private HttpService? _http;
    private IMainThreadDispatcher? _mainThread;
    private Vorn.Engine.Assets.AssetBundleRegistry? _bundles;
    private Func<string, Vorn.Engine.Assets.AssetKind, Vorn.Engine.EngineObject?>? _loadBuiltin;

    /// <remarks>Services left null are the application core's: its paths, configuration and logger.</remarks>
    public ResourceContext(
        IResourcePaths? paths = null,
        IResourceConfig? config = null,
        IResourceLog? log = null,
        IResourceClock? clock = null,
        Func<int>? systemMemoryMegabytes = null,
        halvo? package = null)
    {
        Paths = paths ?? new CoreResourcePaths();
        Config = config ?? new CoreResourceConfig();
        Log = log ?? CoreResourceLog.Instance;
        Clock = clock ?? new EngineResourceClock();
        SystemMemoryMegabytes = systemMemoryMegabytes ?? ReadSystemMemory;
        _package = package;
        Loaders = new LoaderCache(this);
        Downloads = new DownloaderPool(this);
        Queue = new DownloadQueueState(this);
    }

    /// <summary>The context entered on this flow; main thread only (Debug builds check it).</summary>
    /// <exception cref="InvalidOperationException">None is entered: there is no process-wide one to fall back to.</exception>
    public static ResourceContext Current
    {
        get
        {
            MainThreadCheck.Require(nameof(ResourceContext));
            return s_current.Value ?? NoneEntered();
        }
    }

    /// <summary>The context entered on this flow, or none: for destroy steps that have nothing to give back without one.</summary>
    public static ResourceContext? CurrentOrNone => s_current.Value;

    public IResourcePaths Paths { get; set; }

    public IResourceConfig Config { get; set; }

    public IResourceLog Log { get; set; }

    public IResourceClock Clock { get; set; }

    /// <summary>The device's memory in megabytes, 0 when unknown; by default the current engine's, else /proc/meminfo.</summary>
    public Func<int> SystemMemoryMegabytes { get; set; }

    /// <summary>The package helper; the application core's unless set, none while no package is installed.</summary>
    public halvo? Package
    {
        get => _package ?? CoreContext.Current.Package;
        set => _package = value;
    }

    /// <summary>The freeze watchdog's breadcrumb sink (kind, step, url); the core's watchdog by default.</summary>
    public Action<ThreadDetectRecordFuncType, int, string>? Breadcrumb { get; set; } = EngineThreadDetect.SetLastFuncName;

    /// <summary>The widget kit's side of the facade; none in a run without the kit (atlas templates then give no atlas).</summary>
    public IWidgetKit? WidgetKit { get; set; }

    /// <summary>Asks the engine to unload assets that nothing references any more.</summary>
    public Action? UnloadUnusedAssets { get; set; }

    /// <summary>
    /// Where the audio manager loads its clips and templates; the asset loaders unless set
    /// (<see cref="Vorn.Audio.LoaderAudioAssets"/>).
    /// </summary>
    public Vorn.Audio.IAudioAssets AudioAssets
    {
        get => _audioAssets ??= new Vorn.Audio.LoaderAudioAssets(this);
        set => _audioAssets = value;
    }

    /// <summary>The run's audio manager while it exists.</summary>
    internal Vorn.Audio.AudioManager? Audio { get; set; }

    /// <summary>The HTTP client of downloads and script requests, made on first use; its hooks go to <see cref="MainThread"/>.</summary>
    public HttpService Http
    {
        get => _http ??= new HttpService(() => MainThread);
        set => _http = value;
    }

    /// <summary>Aborts the run's requests and closes its connection pools; a later use makes a new client.</summary>
    internal void CloseHttp()
    {
        _http?.Dispose();
        _http = null;
    }

    /// <summary>Where other threads hand work to the main thread; the current engine's queue unless set.</summary>
    public IMainThreadDispatcher MainThread
    {
        get => _mainThread ?? new EngineDispatcher(Vorn.Engine.Engine.RequireCurrent().MainThread);
        set => _mainThread = value;
    }

    /// <summary>The open bundles the loaders read from; the current engine's unless set.</summary>
    public Vorn.Engine.Assets.AssetBundleRegistry Bundles
    {
        get => _bundles ?? Vorn.Engine.Engine.RequireCurrent().Bundles;
        set => _bundles = value;
    }

    /// <summary>
    /// The engine's own shader look-up by shader name, asked before the shader bundles; none when the engine
    /// has no shaders of its own.
    /// </summary>
    public Func<string, Vorn.Engine.Assets.Shader?>? FindEngineShader { get; set; }

    /// <summary>Makes a shader the cache loaded from a bundle known to the engine by its name, so materials naming it find it.</summary>
    public Action<Vorn.Engine.Assets.Shader>? RegisterEngineShader { get; set; }

    /// <summary>The engine's load by path and kind from the application's built-in resources; the bundle registry's unless set.</summary>
    public Func<string, Vorn.Engine.Assets.AssetKind, Vorn.Engine.EngineObject?> LoadBuiltin
    {
        get => _loadBuiltin ?? ((path, kind) => Bundles.Builtins.Load(path, kind));
        set => _loadBuiltin = value;
    }

    /// <summary>The engine's load of every built-in resource of a kind at a path.</summary>
    internal Vorn.Engine.EngineObject[]? LoadAllBuiltins(string path, Vorn.Engine.Assets.AssetKind kind)
    {
        Vorn.Engine.Assets.Asset[] all = Bundles.Builtins.LoadAll(path);
        var matching = new List<Vorn.Engine.EngineObject>(all.Length);
        foreach (Vorn.Engine.Assets.Asset asset in all)
        {
            if (kind.Includes(asset))
            {
                matching.Add(asset);
            }
        }

        return matching.Count == 0 ? null : matching.ToArray();
    }

    /// <summary>The file operations of file downloads; the real file system unless set.</summary>
    public IDownloadFiles DownloadFiles { get; set; } = Vorn.Resources.DownloadFiles.Instance;

    /// <summary>How many times the resource system has been run (started or soft-restarted).</summary>
    public int Runs { get; internal set; }

    internal LoaderCache Loaders { get; }

    internal DownloaderPool Downloads { get; }

    internal DownloadQueueState Queue { get; }

    /// <summary>Script requests with callbacks that have not been answered yet.</summary>
    internal List<HttpRequest> CallbackRequests { get; } = new();

    /// <summary>Resource path, as passed, to its bundle file name.</summary>
    internal Dictionary<string, string> BundleNames { get; } = new(StringComparer.Ordinal);

    /// <summary>The loader references held for widgets of the kit, per widget by loader id (no component on the widget).</summary>
    internal Dictionary<Vorn.Engine.Scene.Component, Dictionary<uint, AbstractLoader>> WidgetLoaders { get; } = new();

    /// <summary>The material copies the facade gave widgets and renderers, by target, so a later one replaces the copy instead of piling up.</summary>
    internal Dictionary<Vorn.Engine.EngineObject, Vorn.Engine.Assets.Material> MaterialCopies { get; } = new();

    /// <summary>The facade's built-in default assets by type and path, misses included; kept for the whole run.</summary>
    internal Dictionary<Type, Dictionary<string, Vorn.Engine.EngineObject?>> DefaultAssets { get; } = new();

    /// <summary>The same for the all-assets form.</summary>
    internal Dictionary<Type, Dictionary<string, Vorn.Engine.EngineObject[]?>> DefaultAllAssets { get; } = new();

    internal ResModule? Module { get; set; }

    /// <summary>The platform's bundle manifest, once loaded.</summary>
    internal Vorn.Engine.Assets.AssetBundleManifest? Manifest { get; set; }

    /// <summary>Whether the missing manifest was reported already.</summary>
    internal bool ManifestMissingReported { get; set; }

    internal ShaderCacheState Shaders { get; } = new();

    internal SceneUtilsState Scenes { get; } = new();

    internal bool DownloadEnabled { get; set; } = true;

    internal bool DownloadSwitchTest { get; set; }

    // out of line, so Current stays small enough to be inlined into every loader request
    private static ResourceContext NoneEntered() => throw new InvalidOperationException(
        "No resource context is entered on this flow: the client enters one for its run, and a test enters its own with Enter().");

    /// <summary>Makes this context current on this flow until the scope is disposed.</summary>
    public Scope Enter()
    {
        ResourceContext? previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous);
    }

    private static int ReadSystemMemory()
    {
        if (Vorn.Engine.Engine.Current is { IsDisposed: false } engine)
        {
            return engine.SystemInfo.SystemMemorySize;
        }

        string? text = HostInfoParser.ReadFileOrNull("/proc/meminfo");
        return text is null ? 0 : HostInfoParser.ParseMemTotalMegabytes(text);
    }

    /// <summary>Restores the previous context of the flow.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly ResourceContext? _previous;

        internal Scope(ResourceContext? previous) => _previous = previous;

        public void Dispose() => s_current.Value = _previous;
    }
}
