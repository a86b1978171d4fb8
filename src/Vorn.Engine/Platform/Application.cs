namespace Vorn.Engine.Platform;

/// <summary>
/// The running application: what it is, where its files are, its frame-rate and background settings, and
/// its life-cycle signals (focus, pause, low memory, quit).
/// </summary>
/// <remarks>
/// Thread: main, except <see cref="Quit"/>, <see cref="IsQuitRequested"/>, <see cref="InternetReachability"/>
/// and <see cref="OpenURL"/>, which any thread may use. The frame loop dispatches the signals to
/// components; <c>Raise…</c> methods are how the loop or a backend reports them.
/// </remarks>
public sealed class Application
{
    public delegate void LowMemoryCallback();

    /// <summary>The answer to an advertising-identifier request: the identifier, whether tracking is allowed, an error text.</summary>
    public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg);

    private readonly object _urlLock = new();
    private readonly List<string> _openedUrls = [];
    private volatile NetworkReachability _reachability;
    private volatile bool _quitRequested;
    private volatile int _exitCode;
    private int _targetFrameRate = -1;

    public Application(ApplicationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Platform = options.Platform;
        _reachability = options.InternetReachability;
        PersistentDataPath = CleanFolder(options.DataDirectory, options.WorkingDirectory);
        TemporaryCachePath = CleanFolder(options.CacheDirectory, options.WorkingDirectory);
        string package = options.PackagePath == null ? string.Empty : Path.GetFullPath(options.PackagePath, options.WorkingDirectory);
        (DataPath, StreamingAssetsPath) = PackagePaths(Platform, package, options.WorkingDirectory);
    }

    /// <summary>Raised when <see cref="Quit"/> is called, on the calling thread, with the exit code.</summary>
    public event Action<int>? QuitRequested;

    /// <summary>Raised on the main thread when the application gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised on the main thread when the application is paused (true) or resumed (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once, on the main thread, when the application is about to end.</summary>
    public event Action? Quitting;

    /// <summary>Raised on the main thread when the device runs low on memory.</summary>
    public event LowMemoryCallback? LowMemory;

    public ApplicationOptions Options { get; }

    /// <summary>
    /// Asks the device's advertising service for its identifier; false when there is no such service, and
    /// then the callback is never called. This desktop has none, as a phone without the service.
    /// </summary>
    public bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return false;
    }

    public RuntimePlatform Platform { get; }

    /// <summary>Whether the application runs in the engine's editor.</summary>
    public bool IsEditor => Platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    /// <summary>Whether the platform is a phone or tablet.</summary>
    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public string Version => Options.Version;

    /// <summary>The package identifier ("com.example.game").</summary>
    public string Identifier => Options.Identifier;

    public string ProductName => Options.ProductName;

    /// <summary>The device's language as a culture name.</summary>
    public string SystemLanguage => Options.SystemLanguage;

    /// <summary>Size of a pointer in bytes as reported to the scripts.</summary>
    public int PointerSize => Options.PointerSize;

    /// <summary>The writable data folder, a full path without a trailing separator.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The folder for throw-away files, a full path without a trailing separator.</summary>
    public string TemporaryCachePath { get; }

    /// <summary>The application's data: on Android the installed package file, elsewhere the game's data folder.</summary>
    public string DataPath { get; }

    /// <summary>Files shipped with the application; on Android "jar:file://PACKAGE!/assets".</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The folder relative paths are taken against.</summary>
    public string WorkingDirectory => Options.WorkingDirectory;

    /// <summary>The frame rate the loop aims at; -1 or 0 means as fast as the platform allows.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>Whether the loop keeps running while the window has no focus.</summary>
    public bool RunInBackground { get; set; }

    public LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>Milliseconds per frame spent uploading loaded textures and meshes.</summary>
    public int AsyncUploadTimeSlice { get; set; } = 2;

    /// <summary>Injectable by the backend and by tests.</summary>
    public NetworkReachability InternetReachability
    {
        get => _reachability;
        set => _reachability = value;
    }

    /// <summary>True while the application runs; false after it has quit.</summary>
    public bool IsPlaying => !IsQuitting;

    /// <summary>Whether the quit signal has been raised.</summary>
    public bool IsQuitting { get; private set; }

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Whether <see cref="Quit"/> was called; the loop ends at the end of the frame.</summary>
    public bool IsQuitRequested => _quitRequested;

    /// <summary>The exit code given to <see cref="Quit"/>.</summary>
    public int ExitCode => _exitCode;

    /// <summary>Every URL the application asked to open, in order (nothing is launched).</summary>
    public IReadOnlyList<string> OpenedUrls
    {
        get { lock (_urlLock) return _openedUrls.ToArray(); }
    }

    /// <summary>Asks the loop to end. Any thread.</summary>
    public void Quit(int exitCode = 0)
    {
        _exitCode = exitCode;
        _quitRequested = true;
        QuitRequested?.Invoke(exitCode);
    }

    /// <summary>Records a request to open a URL in the browser. Any thread.</summary>
    public void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (_urlLock) _openedUrls.Add(url);
    }

    /// <summary>Reports a focus change; repeated reports of the same state are dropped.</summary>
    public void RaiseFocus(bool focused)
    {
        if (IsFocused == focused)
            return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Reports a pause or resume; repeated reports of the same state are dropped.</summary>
    public void RaisePause(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>Reports that the application ends; only the first call raises <see cref="Quitting"/>.</summary>
    public void RaiseQuitting()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        Quitting?.Invoke();
    }

    /// <summary>Makes the data and cache folders when they are missing.</summary>
    public void CreateFolders()
    {
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
    }

    private static string CleanFolder(string folder, string workingDirectory)
    {
        string full = Path.GetFullPath(folder, workingDirectory);
        return full.Length > 1 ? full.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : full;
    }

    private static (string Data, string Streaming) PackagePaths(RuntimePlatform platform, string package, string workingDirectory)
    {
        switch (platform)
        {
            case RuntimePlatform.Android:
                return (package, "jar:file://" + package + "!/assets");
            case RuntimePlatform.IPhonePlayer:
                return (package, package + "/Raw");
            case RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor:
                string assets = Path.Combine(workingDirectory, "Assets");
                return (assets, assets + "/StreamingAssets");
            default:
                return (package, package + "/StreamingAssets");
        }
    }
}
