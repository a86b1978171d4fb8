using Vorn.Engine.Package;
using Vorn.Engine.Threading;

namespace Vorn.Engine.Assets;

/// <summary>
/// The engine's open bundles: opens them from plain paths and from inside the package ("jar:" paths),
/// refuses a second open of an open bundle, finds dependencies and scenes by name, and unloads single
/// and unused assets. Failures are reported through the log callback and give null.
/// </summary>
/// <remarks>Any thread; unloads on the main thread.</remarks>
public sealed class AssetBundleRegistry
{
    private readonly object _lock = new();
    private readonly PackageReader _reader;
    private readonly Action<string>? _log;
    private readonly HashSet<string> _openPaths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundle> _byName = new(StringComparer.Ordinal);
    private readonly List<WeakReference<Asset>> _orphans = new();

    /// <summary>Creates a registry reading through <paramref name="reader"/>; errors go to <paramref name="log"/>.</summary>
    public AssetBundleRegistry(PackageReader reader, Action<string>? log = null)
    {
        _reader = reader;
        _log = log;
        Builtins = new BuiltinResources();
    }

    /// <summary>Resources shipped with the application itself.</summary>
    public BuiltinResources Builtins { get; }

    /// <summary>The typed data assets that data entries become.</summary>
    public DataAssetTypes DataTypes { get; } = new();

    /// <summary>Opens a bundle file; null when missing, damaged or already open.</summary>
    public AssetBundle? LoadFromFile(string path)
    {
        string? key = Reserve(path);
        return key is null ? null : Open(path, key);
    }

    /// <summary>Opens a bundle on a worker thread. The path is claimed at once, so a second open is refused.</summary>
    public AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        string? key = Reserve(path);
        var task = key is null ? Task.FromResult<AssetBundle?>(null) : RunWorker(() => Open(path, key));
        return new AssetBundleCreateRequest(task);
    }

    /// <summary>
    /// Opens on a worker thread the bundle file that <paramref name="find"/> names, run there first: finding
    /// a file asks the file system, which a frame should not wait for. Null from it opens nothing. The path
    /// is claimed when found, so of two opens of one file the later is refused.
    /// </summary>
    public AssetBundleCreateRequest LoadFromFileAsync(Func<string?> find)
    {
        ArgumentNullException.ThrowIfNull(find);
        return new AssetBundleCreateRequest(RunWorker(() => find() is { } path && Reserve(path) is { } key ? Open(path, key) : null));
    }

    /// <summary>
    /// Whether the asynchronous opens and asset loads run at once on the calling thread instead of on worker
    /// threads: they are then done when they are asked for, so a host that steps frames by a fixed amount
    /// (headless runs, screenshots) sees every load end on the same frame however loaded the machine is.
    /// </summary>
    public bool RunWorkersInline { get; set; }

    /// <summary>Runs a worker's job on a worker thread, or at once when <see cref="RunWorkersInline"/> is set.</summary>
    internal Task<T> RunWorker<T>(Func<T> job) => RunWorkersInline ? Task.FromResult(job()) : FewWorkers.Shared.Run(job);

    /// <summary>The open bundle of that name, or null.</summary>
    public AssetBundle? GetLoaded(string bundleName)
    {
        lock (_lock)
        {
            return _byName.TryGetValue(bundleName, out var b) ? b : null;
        }
    }

    /// <summary>Every open bundle.</summary>
    public AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (_lock)
        {
            var all = new AssetBundle[_byName.Count];
            _byName.Values.CopyTo(all, 0);
            return all;
        }
    }

    /// <summary>A scene of an open bundle by name, or null.</summary>
    public SceneAsset? FindScene(string name)
    {
        foreach (var b in GetAllLoadedAssetBundles())
        {
            if (b.GetScene(name) is { } scene)
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>
    /// Destroys one loaded asset and lets its bundle build it again on the next load. Templates and
    /// scenes cannot be unloaded alone; false for them.
    /// </summary>
    public bool UnloadAsset(Asset? asset)
    {
        if (asset is null || asset.IsDestroyed || asset is ObjectTemplate or SceneAsset or AssetBundleManifest || Builtins.Owns(asset))
        {
            return false;
        }

        asset.Bundle?.Evict(asset);
        asset.Bundle = null;
        EngineObject.DestroyImmediate(asset);
        return true;
    }

    /// <summary>
    /// Destroys the assets left behind by bundles unloaded without their objects, once nothing holds
    /// them any more; returns how many are still held.
    /// </summary>
    public int UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (_lock)
        {
            _orphans.RemoveAll(static w => !w.TryGetTarget(out var a) || a.IsDestroyed);
            return _orphans.Count;
        }
    }

    internal void AddOrphan(Asset asset)
    {
        lock (_lock)
        {
            _orphans.Add(new WeakReference<Asset>(asset));
        }
    }

    internal void Remove(AssetBundle bundle)
    {
        lock (_lock)
        {
            if (_byName.TryGetValue(bundle.Name, out var b) && ReferenceEquals(b, bundle))
            {
                _byName.Remove(bundle.Name);
            }

            _openPaths.Remove(bundle.Path);
        }
    }

    internal void Report(string message) => _log?.Invoke(message);

    private string? Reserve(string path)
    {
        if (!PackagePath.TryParse(path, out var p))
        {
            Report("bad bundle path: " + path);
            return null;
        }

        string key = p.IsInArchive ? Path.GetFullPath(p.FilePath) + "!/" + p.EntryName : Path.GetFullPath(p.FilePath);
        lock (_lock)
        {
            if (!_openPaths.Add(key))
            {
                Report("bundle already loaded: " + path);
                return null;
            }
        }

        return key;
    }

    private AssetBundle? Open(string path, string key)
    {
        PackageArchive? archive = null;
        BundleToc? toc = null;
        try
        {
            if (!PackagePath.TryParse(path, out var p))
            {
                return Fail(key, "bad bundle path: " + path);
            }

            if (p.IsInArchive)
            {
                byte[]? bytes = _reader.ReadAllBytes(path);
                archive = bytes is null ? null : PackageArchive.Open(new MemoryStream(bytes, writable: false), path, _reader.Limits);
            }
            else
            {
                archive = PackageArchive.OpenFile(p.FilePath, _reader.Limits);
            }

            if (archive is null)
            {
                return Fail(key, "cannot open bundle: " + path);
            }

            byte[]? tocBytes = archive.GetSize(BundleFormat.TocEntry) is >= 0 and <= BundleFormat.MaxTocSize
                ? archive.ReadAllBytes(BundleFormat.TocEntry)
                : null;
            if (tocBytes is null)
            {
                archive.Dispose();
                return Fail(key, "bundle has no readable table of contents: " + path);
            }

            toc = BundleToc.Parse(tocBytes);
            ReadOnlySpan<char> fileName = Path.GetFileName((p.EntryName ?? p.FilePath).AsSpan());
            ReadOnlySpan<char> tocFile = toc.Bundle.AsSpan(toc.Bundle.LastIndexOf('/') + 1);
            if (!fileName.Equals(tocFile, StringComparison.OrdinalIgnoreCase))
            {
                Report("bundle file " + path + " holds " + toc.Bundle);
            }

            var bundle = new AssetBundle(this, key, archive, toc);
            lock (_lock)
            {
                if (!_byName.TryAdd(bundle.Name, bundle))
                {
                    _openPaths.Remove(key);
                    archive.Dispose();
                    toc.Free();
                    Report("bundle already loaded: " + bundle.Name);
                    return null;
                }
            }

            return bundle;
        }
        catch (Exception e) when (BundleFormatException.IsDataFault(e))
        {
            archive?.Dispose();
            toc?.Free();
            return Fail(key, "damaged bundle " + path + ": " + e.Message);
        }
    }

    private AssetBundle? Fail(string key, string message)
    {
        lock (_lock)
        {
            _openPaths.Remove(key);
        }

        Report(message);
        return null;
    }
}
