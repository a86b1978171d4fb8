using Vorn.Engine.Device;
using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Engine.Prefs;

namespace Vorn.Engine;

/// <summary>The platform services of an engine: application, input, screen, log stream, preferences, device.</summary>
/// <remarks>
/// Each service is made on first use from <see cref="PlatformOptions"/> unless <see cref="UsePlatform"/> set
/// it first, so a test that never touches a service never makes one (nor reads a file for it).
/// Thread: main; the services themselves say which of their members other threads may call.
/// </remarks>
public sealed partial class Engine
{
    /// <summary>The name of the preference file in the persistent data folder.</summary>
    public const string PreferenceFileName = "prefs.bin";

    private ApplicationOptions? _platformOptions;
    private Application? _application;
    private Input? _input;
    private Screen? _screen;
    private EngineLog? _logStream;
    private PreferenceStore? _preferences;
    private SystemInfo? _systemInfo;
    private IClipboard? _clipboard;

    /// <summary>
    /// What the application is told about itself. Defaults to a throw-away data folder under the system's
    /// temporary folder, so an engine made without options never writes into the user's data.
    /// </summary>
    public ApplicationOptions PlatformOptions => _platformOptions ??= DefaultOptions();

    public Application Application => _application ??= CreateApplication(PlatformOptions);

    public Input Input => _input ??= new Input();

    public Screen Screen => _screen ??= new Screen();

    /// <summary>The engine log stream that the framework's logger hooks into.</summary>
    public EngineLog LogStream => _logStream ??= CreateLogStream();

    /// <summary>The engine preference store, kept in <see cref="PreferenceFileName"/> in the data folder.</summary>
    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(
        Path.Combine(Application.PersistentDataPath, PreferenceFileName), LogStream);

    public SystemInfo SystemInfo => _systemInfo ??= SystemInfo.FromHost();

    /// <summary>The system clipboard: the window's once a window host sets it, else one kept in the process.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard ??= new InProcessClipboard();
        set => _clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Reads back the window's frames; none without a window.</summary>
    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>Rasterises the glyphs of font faces on the CPU; none until the host sets one, and then text draws nothing.</summary>
    public Text.IGlyphRasterizer? GlyphRasterizer { get; set; }

    /// <summary>
    /// Sets the platform services before their first use; a service left null is made from the options.
    /// </summary>
    /// <exception cref="InvalidOperationException">A service was already in use.</exception>
    public void UsePlatform(ApplicationOptions options, Screen? screen = null, SystemInfo? systemInfo = null,
        Input? input = null, EngineLog? logStream = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_application is not null || _preferences is not null)
        {
            throw new InvalidOperationException("The platform services are already in use.");
        }

        _platformOptions = options;
        _screen = screen ?? _screen;
        _systemInfo = systemInfo ?? _systemInfo;
        _input = input ?? _input;
        if (logStream is not null)
        {
            _logStream = logStream;
            _logStream.BindMainThread();
        }
    }

    private void WriteToLogStream(LogKind kind, string message)
    {
        switch (kind)
        {
            case LogKind.Log:
                LogStream.Log(message);
                break;
            case LogKind.Warning:
                LogStream.LogWarning(message);
                break;
            case LogKind.Error:
                LogStream.LogError(message);
                break;
            default:
                LogStream.Write(LogType.Exception, message, string.Empty);
                break;
        }
    }

    /// <summary>Applies queued input and delivers log entries written on other threads.</summary>
    private void BeginPlatformFrame()
    {
        _input?.BeginFrame();
        _logStream?.DispatchPending();
    }

    private EngineLog CreateLogStream()
    {
        var log = new EngineLog();
        log.BindMainThread();
        return log;
    }

    private Application CreateApplication(ApplicationOptions options)
    {
        var application = new Application(options);
        // The platform's pause and quit reach the behaviours through the loop, on the main thread.
        application.PauseChanged += OnApplicationPauseChanged;
        application.Quitting += Quit;
        return application;
    }

    private void OnApplicationPauseChanged(bool paused)
    {
        if (!IsDisposed)
        {
            SetApplicationPaused(paused);
        }
    }

    private static ApplicationOptions DefaultOptions()
    {
        string root = Path.Combine(Path.GetTempPath(), "vorn-engine-" + Guid.NewGuid().ToString("N"));
        return new ApplicationOptions
        {
            DataDirectory = Path.Combine(root, "data"),
            CacheDirectory = Path.Combine(root, "cache"),
        };
    }
}
