using Vorn.Engine.Package;

namespace Vorn.Resources;

/// <summary>
/// One look for a bundle or script file in the data folder and then in the package, with the folders and
/// the package taken from the context when it is made, so that the file system can be asked on a worker.
/// </summary>
/// <remarks>
/// Thread: made on the main thread; <see cref="Run"/> on any thread, once; <see cref="Report"/> back on the
/// main thread after it.
/// </remarks>
internal sealed class ResLookup
{
    private readonly ResourceContext _context;
    private readonly string _dataRoot;
    private readonly string _dataFile;
    private readonly string _dataPrefix;
    private readonly string _appPrefix;
    private readonly string _packagePrefix;
    private readonly halvo? _package;
    private readonly bool _isLua;
    private bool _refused;

    // the folders are read here, on the main thread; the paths in them are joined where they are needed, mostly
    // on the worker, and the package's only when the data folder has no such file
    public ResLookup(ResourceContext context, string url, bool withFileProtocol, bool isLua)
    {
        IResourcePaths paths = context.Paths;
        _context = context;
        Url = url;
        _isLua = isLua;
        _dataRoot = paths.DataResPathNoFileProtocol;
        _dataFile = _dataRoot + url;
        _dataPrefix = withFileProtocol ? paths.DataResPath : _dataRoot;
        _appPrefix = withFileProtocol ? paths.AppResPath : paths.AppResPathNoFileProtocol;
        _packagePrefix = isLua ? string.Empty : paths.RelativeResPath;
        _package = context.Package;
    }

    public string Url { get; }

    /// <summary>Where the file is, or none when it is in neither place.</summary>
    public ResInfo? Run()
    {
        ResInfo data = InData();
        if (data.PathType != PathType.Invalid)
        {
            return data;
        }

        ResInfo app = InApp();
        return app.PathType != PathType.Invalid ? app : null;
    }

    /// <summary>
    /// A quick look without the checks of the way (one file system call): false only when <see cref="Run"/>
    /// would find the file in neither place.
    /// </summary>
    public bool MayExist() => File.Exists(_dataFile) || InApp().PathType != PathType.Invalid;

    /// <summary>The data folder's copy; refused (and missing) when a link on its way leads out of the folder.</summary>
    public ResInfo InData()
    {
        string? full = SafePath.Resolve(_dataRoot, Url);
        _refused = full is null && Url.Length > 0;
        bool exists = full is not null && File.Exists(full);
        return new ResInfo(ReferenceEquals(_dataPrefix, _dataRoot) ? _dataFile : _dataPrefix + Url, exists ? PathType.InData : PathType.Invalid);
    }

    /// <summary>The package's copy.</summary>
    public ResInfo InApp()
    {
        bool exists = SafePath.IsSafeRelative(Url) && _package?.DllAUIsFileExist(_packagePrefix + Url, _isLua) is { } found && found != 0;
        return new ResInfo(_appPrefix + Url, exists ? PathType.InApp : PathType.Invalid);
    }

    /// <summary>Logs a refused data folder copy, as the file operations log their refusals.</summary>
    public void Report()
    {
        if (_refused)
        {
            FileUtils.ReportRefused(_context.Log, Url);
        }
    }
}
