using Vorn.Core.Host;

namespace Vorn.Core;

/// <summary>
/// Owns the state behind the core's static services (<c>VORNDef</c>, <c>VORNLog</c>, <c>VORNConf</c>,
/// <c>StreamPrefs</c>, <c>VORNUtils</c>, <c>VORNCo</c>, <c>EngineThreadDetect</c>) and the engine services they use.
/// </summary>
/// <remarks>
/// The static classes act on <see cref="Current"/>: the context entered on this async flow. There is no
/// process-wide context: the client makes one for its run and <see cref="Enter"/>s it, and so does each test,
/// so runs side by side never share state, and code that finds none entered fails loudly. Threads and tasks
/// started inside an entered flow inherit it. Each service is made on first use. Thread: any.
/// </remarks>
public sealed class CoreContext
{
    private static readonly AsyncLocal<CoreContext?> s_current = new();

    private DefPaths? _paths;
    private LogHub? _log;
    private ConfigState? _conf;
    private PrefsStore? _prefs;
    private VersionBook? _versions;
    private DeviceNumbers? _device;
    private WaitTable? _waits;
    private FreezeWatchdog? _watchdog;
    private StartupState? _startup;
    private GeometryState? _geometry;
    private List<string>? _strings;
    private Vorn.Engine.Device.SystemInfo? _systemInfo;
    private IResourceFiles? _files;
    private Func<string[], string?>? _translate;

    public CoreContext(
        IAppInfo? app = null,
        IEngineLog? engineLog = null,
        IPreferenceStore? enginePrefs = null,
        IScreenMetrics? screen = null,
        TimeProvider? clock = null,
        TextWriter? stdout = null)
    {
        App = app ?? new AppInfo();
        EngineLog = engineLog ?? new EngineLogAdapter(new Vorn.Engine.Logging.EngineLog());
        EnginePrefs = enginePrefs ?? new MemoryPreferenceStore();
        Screen = screen ?? new ScreenMetrics();
        Clock = clock ?? TimeProvider.System;
        StdOut = stdout ?? Console.Out;
    }

    /// <summary>The context entered on this flow.</summary>
    /// <exception cref="InvalidOperationException">None is entered: there is no process-wide one to fall back to.</exception>
    public static CoreContext Current => s_current.Value ?? throw new InvalidOperationException(
        "No core context is entered on this flow: the client enters one for its run, and a test enters its own with Enter().");

    public IAppInfo App { get; }

    public IEngineLog EngineLog { get; }

    public IPreferenceStore EnginePrefs { get; }

    public IScreenMetrics Screen { get; }

    public TimeProvider Clock { get; }

    /// <summary>The installed package's helper; none while no package is installed.</summary>
    public Vorn.Engine.Package.halvo? Package { get; set; }

    /// <summary>The file helpers of the data folder and the package; the resource side's, set at start-up.</summary>
    /// <exception cref="InvalidOperationException">Read before the start-up set them.</exception>
    public IResourceFiles Files
    {
        get => _files ?? throw new InvalidOperationException("No file helpers: the start-up connects the resource side first.");
        set => _files = value;
    }

    /// <summary>The engine's system information; the current engine's unless set.</summary>
    public Vorn.Engine.Device.SystemInfo SystemInfo
    {
        get => _systemInfo ??= Vorn.Engine.Engine.Current?.SystemInfo ?? new Vorn.Engine.Device.SystemInfo();
        set => _systemInfo = value;
    }

    /// <summary>Standard output of the process (error positions and start-up failures go there).</summary>
    public TextWriter StdOut { get; }

    /// <summary>The game language choice; by default the utilities' choice.</summary>
    public Func<string> GameLanguage { get; set; } = static () => VORNUtils.GetGameLang();

    /// <summary>The device identifier that the native side reports.</summary>
    public Func<string?> DeviceId { get; set; } = static () => Vorn.Platform.VORNSDK.Instance?.GetDeviceID() ?? "";

    /// <summary>
    /// The call of the scripts' translation global "__" with the given arguments; none while there is no
    /// script host with a state. By default through the script host of this context.
    /// </summary>
    public Func<string[], string?>? Translate
    {
        get => _translate ?? (Vorn.Script.LuaManager.Instance is { } host && host.GetLuaState() is not null
            ? args => host.InvokeFunction<string>("__", args)
            : null);
        set => _translate = value;
    }

    /// <summary>The error reporter: text and stack trace of an engine error or exception entry.</summary>
    public Action<string, string>? ErrorReporter { get; set; }

    /// <summary>Whether the data folder's bundle tree holds a path.</summary>
    public Func<string, bool> IsResInData { get; set; } = static _ => false;

    /// <summary>The bytes of the text asset at a resource path, or none; the resource cache's synchronous load.</summary>
    public Func<string, byte[]?> LoadTextAssetBytes { get; set; } = static _ => null;

    /// <summary>The asset-bundle loader's synchronous reload of the platform's manifest; false when it failed.</summary>
    public Func<bool> ReloadManifest { get; set; } = static () => false;

    /// <summary>The engine's current frame number.</summary>
    public Func<int> FrameCount { get; set; } = static () => Vorn.Engine.Engine.Current?.Time.FrameCount ?? 0;

    /// <summary>The application's surrogate-safe substring switch; off until the scripts set it.</summary>
    public bool UseSafeSubstring { get; set; }

    internal DefPaths Paths => _paths ?? Make(ref _paths, static c => new DefPaths(c));

    internal LogHub Log => _log ?? Make(ref _log, static c => new LogHub(c));

    internal ConfigState Conf => _conf ?? Make(ref _conf, static c => new ConfigState(c));

    internal PrefsStore Prefs => _prefs ?? Make(ref _prefs, static c => new PrefsStore(c));

    internal VersionBook Versions => _versions ?? Make(ref _versions, static c => new VersionBook(c));

    internal DeviceNumbers Device => _device ?? Make(ref _device, static c => new DeviceNumbers(c));

    internal WaitTable Waits => _waits ?? Make(ref _waits, static _ => new WaitTable());

    internal FreezeWatchdog Watchdog => _watchdog ?? Make(ref _watchdog, static c => new FreezeWatchdog(c));

    internal StartupState Startup => _startup ?? Make(ref _startup, static _ => new StartupState());

    internal GeometryState Geometry => _geometry ?? Make(ref _geometry, static _ => new GeometryState());

    /// <summary>The scripts' string table (<see cref="StringMappingData"/>).</summary>
    internal List<string> Strings => _strings ?? Make(ref _strings, static _ => new List<string>());

    /// <summary>Makes this context current on this flow until the scope is disposed.</summary>
    public Scope Enter()
    {
        CoreContext? previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous);
    }

    private T Make<T>(ref T? slot, Func<CoreContext, T> make)
        where T : class
    {
        T made = make(this);
        return Interlocked.CompareExchange(ref slot, made, null) ?? made;
    }

    /// <summary>Restores the previous context of the flow.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly CoreContext? _previous;

        internal Scope(CoreContext? previous) => _previous = previous;

        public void Dispose() => s_current.Value = _previous;
    }
}
