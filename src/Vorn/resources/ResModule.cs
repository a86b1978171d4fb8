using Vorn.Engine.Platform;
using Vorn.Engine.Scene;

namespace Vorn.Resources;

/// <summary>
/// The resource system's singleton component: the host object on which the loaders', downloaders' and
/// groups' routines run, and the relay of download events and the low-memory warning to the scripts.
/// Its static side resolves resource paths to bundles and finds where bundles live.
/// </summary>
/// <remarks>
/// Thread: main only. The instance is recorded in the <see cref="ResourceContext"/> current when the
/// component wakes. A callback made for a script state that has since been disposed is never called.
/// </remarks>
public sealed partial class ResModule : Behaviour
{
    private const string LogTag = "ResModule";

    private ResManager.DownloadAssetDelegate? _downloadAssetCallback;
    private ResManager.LowMemoryDelegate? _lowMemoryCallback;
    private ResourceContext? _context;
    private Application? _application;

    /// <summary>The single instance of the current context, or none before the first scene made it.</summary>
    public static ResModule? Instance => ResourceContext.Current.Module;

    public void SetDownloadAssetCallback(ResManager.DownloadAssetDelegate? callback) => _downloadAssetCallback = callback;

    /// <summary>Relays one download event to the scripts' observer, when one is set.</summary>
    public void OnDownloadAssetCallback(DownloadStatus status, float progress, string path, string md5, float downloaded)
    {
        var callback = _downloadAssetCallback;
        if (callback is null)
        {
            return;
        }

        if (!CallbackLiveness.IsLive(callback))
        {
            _downloadAssetCallback = null;
            return;
        }

        callback(status, progress, path, md5, downloaded);
    }

    public void SetLowMemoryCallback(ResManager.LowMemoryDelegate? callback) => _lowMemoryCallback = callback;

    /// <summary>The platform's low-memory warning: logged, remembered for the clean-up for good, relayed.</summary>
    public void OnLowMemory()
    {
        var context = _context ?? ResourceContext.Current;
        context.Log.Warning(LogTag, "OnLowMemory");
        context.Loaders.IsLowMemory = true;
        var callback = _lowMemoryCallback;
        if (callback is null)
        {
            return;
        }

        if (!CallbackLiveness.IsLive(callback))
        {
            _lowMemoryCallback = null;
            return;
        }

        callback();
    }

    /// <summary>Forgets both script callbacks.</summary>
    internal void ClearCallbacks()
    {
        _downloadAssetCallback = null;
        _lowMemoryCallback = null;
    }

    /// <summary>The per-frame step: the loader clean-up when due, then the download progress when due.</summary>
    protected override void Update()
    {
        ResourceContext context = _context ?? ResourceContext.Current;
        context.Loaders.CheckGCCollect();
        context.Downloads.CheckDownloadProgress();
    }

    /// <summary>From now on the HTTP client's answers call no script back.</summary>
    protected override void OnApplicationQuit() => (_context ?? ResourceContext.Current).Http.IsQuitting = true;

    protected override void Awake()
    {
        _context = ResourceContext.Current;
        _context.Module = this;
        _application = Engine.Application;
        _application.LowMemory += OnLowMemory;
    }

    protected override void OnDestroy()
    {
        if (_application is not null)
        {
            _application.LowMemory -= OnLowMemory;
            _application = null;
        }

        if (_context is not null && ReferenceEquals(_context.Module, this))
        {
            _context.Module = null;
        }

        ClearCallbacks();
    }
}
