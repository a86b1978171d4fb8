using System.Text.Json;
using Vorn.Engine.Package;

namespace Vorn.Engine.Assets;

/// <summary>
/// An open bundle. Each object is built on first load and the same instance is handed out until it is
/// unloaded. An object that fails to build is remembered as damaged: it is reported once and every later
/// load of it gives null at once. References to other bundles resolve against the bundles already open in
/// the registry.
/// </summary>
/// <remarks>
/// Any thread. Objects are built outside the bundle's lock, so that two bundles referring to each other
/// can load on two threads at once: when two threads build the same object, the first to finish is kept
/// and handed to both. A thread that comes back to an object it is itself building has gone round a
/// reference cycle; that reference resolves to null. Unload on the main thread; the bundle's data is freed
/// once the builds in flight have ended.
/// </remarks>
public sealed class AssetBundle : IDecodeContext
{
    private readonly object _lock = new();
    private readonly AssetBundleRegistry _registry;
    private readonly PackageArchive _archive;
    private readonly BundleToc _toc;
    private readonly Asset?[] _loaded;
    private ObjectState[]? _states;

    // made when first needed: many bundles are opened for their dependants and never asked for anything, and
    // few objects are ever damaged or build themselves in a cycle
    private List<int>?[]? _builders;
    private Dictionary<LookupKey, int>? _lookups;
    private HashSet<string>? _missingDependencies;
    private int _buildsInFlight;
    private bool _isUnloaded;
    private bool _isFreed;

    internal AssetBundle(AssetBundleRegistry registry, string path, PackageArchive archive, BundleToc toc)
    {
        _registry = registry;
        Path = path;
        _archive = archive;
        _toc = toc;
        _loaded = new Asset?[toc.Objects.Length];
        Name = toc.Bundle;
    }

    [Flags]
    private enum ObjectState : byte
    {
        None = 0,
        Damaged = 1,
        CycleReported = 2,
    }

    /// <summary>The bundle's name, such as "textures/common.bytes".</summary>
    public string Name { get; }

    /// <summary>The path it was opened from.</summary>
    public string Path { get; }

    /// <summary>True once unloaded.</summary>
    public bool IsUnloaded => Volatile.Read(ref _isUnloaded);

    /// <summary>Whether the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => _toc.Scenes.Count > 0;

    /// <summary>Bundles this one references, as stored.</summary>
    public IReadOnlyList<string> Dependencies => _toc.Dependencies;

    /// <summary>Asset names in bundle order.</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[_toc.Assets.Length];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = _toc.Assets[i].Path.Length > 0 ? _toc.Assets[i].Path : _toc.Assets[i].Name;
        }

        return names;
    }

    /// <summary>Names of the scenes the bundle holds.</summary>
    public string[] GetAllScenePaths()
    {
        var names = new string[_toc.Scenes.Count];
        _toc.Scenes.Keys.CopyTo(names, 0);
        return names;
    }

    /// <summary>The asset of that name (or path, case ignored) and kind; null when absent or unreadable.</summary>
    public Asset? LoadAsset(string name, AssetKind? kind = null)
    {
        kind ??= AssetKind.Object;
        if (IsUnloaded || string.IsNullOrEmpty(name))
        {
            return null;
        }

        int id = FindObject(name, kind);
        return id < 0 ? null : LoadObject(id);
    }

    /// <summary>Typed form of <see cref="LoadAsset(string, AssetKind)"/>.</summary>
    public T? LoadAsset<T>(string name)
        where T : Asset => LoadAsset(name, KindOf<T>()) as T;

    /// <summary>Every asset of the kind, in bundle order; objects that fail are left out.</summary>
    public Asset[] LoadAllAssets(AssetKind? kind = null)
    {
        kind ??= AssetKind.Object;
        var result = new List<Asset>();
        if (IsUnloaded)
        {
            return result.ToArray();
        }

        foreach (var entry in _toc.Assets)
        {
            foreach (int id in entry.Objects.Span)
            {
                if (kind.Includes(_toc.Objects[id].Kind) && LoadObject(id) is { } asset)
                {
                    result.Add(asset);
                }
            }
        }

        return result.ToArray();
    }

    /// <summary>Loads on a worker thread; reading the request's asset waits for it.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, AssetKind? kind = null)
    {
        var task = _registry.RunWorker(() => LoadAsset(name, kind));
        return new AssetBundleRequest(task, null);
    }

    /// <summary>Loads all of a kind on a worker thread.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(AssetKind? kind = null)
    {
        var task = _registry.RunWorker(() => LoadAllAssets(kind));
        return new AssetBundleRequest(null, task);
    }

    /// <summary>The scene of that name, while the bundle is open; null otherwise.</summary>
    public SceneAsset? GetScene(string name) =>
        !IsUnloaded && _toc.Scenes.TryGetValue(SceneKey(name), out int id) ? LoadObject(id) as SceneAsset : null;

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every object it made is
    /// destroyed; without, they stay usable and are left to <see cref="AssetBundleRegistry.UnloadUnusedAssets"/>.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        List<Asset> loaded;
        lock (_lock)
        {
            if (_isUnloaded)
            {
                return;
            }

            Volatile.Write(ref _isUnloaded, true);
            loaded = new List<Asset>();
            for (int i = 0; i < _loaded.Length; i++)
            {
                if (_loaded[i] is { } a)
                {
                    loaded.Add(a);
                    _loaded[i] = null;
                }
            }

            FreeWhenIdle();
        }

        _registry.Remove(this);
        foreach (var a in loaded)
        {
            a.Bundle = null;
            if (unloadAllLoadedObjects)
            {
                EngineObject.DestroyImmediate(a);
            }
            else
            {
                _registry.AddOrphan(a);
            }
        }
    }

    /// <summary>Forgets one object so that a later load builds it again; false when it is not this bundle's.</summary>
    internal bool Evict(Asset asset)
    {
        lock (_lock)
        {
            for (int i = 0; i < _loaded.Length; i++)
            {
                if (ReferenceEquals(_loaded[i], asset))
                {
                    _loaded[i] = null;
                    return true;
                }
            }
        }

        return false;
    }

    internal static AssetKind KindOf<T>()
        where T : Asset
    {
        foreach (var k in AssetKind.All)
        {
            if (k.AssetType == typeof(T))
            {
                return k;
            }
        }

        return AssetKind.Object;
    }

    internal static string SceneKey(string name)
    {
        string n = name.Replace('\\', '/');
        int slash = n.LastIndexOf('/');
        if (slash >= 0)
        {
            n = n[(slash + 1)..];
        }

        return n.EndsWith(".scene", StringComparison.OrdinalIgnoreCase) ? n[..^6] : n;
    }

    // the first matching entry in bundle order decides, as a scan of every entry would; remembered per name and kind
    private int FindObject(string name, AssetKind kind)
    {
        var key = new LookupKey(name, kind);
        lock (_lock)
        {
            if (_lookups is not null && _lookups.TryGetValue(key, out int known))
            {
                return known;
            }
        }

        int found = -1;
        if (_toc.AssetsByName.TryGetValue(name, out var entries))
        {
            for (int e = 0; e < entries.Count && found < 0; e++)
            {
                foreach (int id in _toc.Assets[entries[e]].Objects.Span)
                {
                    if (kind.Includes(_toc.Objects[id].Kind))
                    {
                        found = id;
                        break;
                    }
                }
            }
        }

        lock (_lock)
        {
            (_lookups ??= []).TryAdd(key, found);
        }

        return found;
    }

    private Asset? LoadObject(int id)
    {
        int thread = Environment.CurrentManagedThreadId;
        bool firstCycle;
        lock (_lock)
        {
            if (_isUnloaded)
            {
                return null;
            }

            if (_loaded[id] is { } cached)
            {
                return cached;
            }

            if ((State(id) & ObjectState.Damaged) != 0)
            {
                return null;
            }

            _builders ??= new List<int>?[_loaded.Length];
            var builders = _builders[id] ??= new List<int>(1);
            if (!builders.Contains(thread))
            {
                builders.Add(thread);
                _buildsInFlight++;
                firstCycle = false;
            }
            else
            {
                firstCycle = (State(id) & ObjectState.CycleReported) == 0;
                Mark(id, ObjectState.CycleReported);
                if (!firstCycle)
                {
                    return null;
                }
            }
        }

        if (firstCycle)
        {
            _registry.Report("reference cycle in bundle " + Name + " at object " + id);
            return null;
        }

        Asset? made = null;
        string? failure = null;
        try
        {
            made = AssetDecoder.Decode(_toc.Objects[id], this);
        }
        catch (Exception e) when (BundleFormatException.IsDataFault(e))
        {
            failure = e.Message;
        }

        bool report = false;
        Asset? result = null;
        lock (_lock)
        {
            var builders = _builders![id]!;
            builders.Remove(thread);
            if (builders.Count == 0)
            {
                _builders[id] = null;
            }

            _buildsInFlight--;
            if (_isUnloaded)
            {
                FreeWhenIdle();
            }
            else if (_loaded[id] is { } other)
            {
                result = other;
            }
            else if (made is not null)
            {
                made.Bundle = this;
                _loaded[id] = made;
                result = made;
            }
            else if ((State(id) & ObjectState.Damaged) == 0)
            {
                Mark(id, ObjectState.Damaged);
                report = true;
            }
        }

        if (report)
        {
            _registry.Report("cannot load object " + id + " (" + _toc.Objects[id].Name + ") of bundle " + Name + ": " + failure);
        }

        return result;
    }

    // under _lock
    private ObjectState State(int id) => _states is null ? ObjectState.None : _states[id];

    // under _lock
    private void Mark(int id, ObjectState state)
    {
        _states ??= new ObjectState[_loaded.Length];
        _states[id] |= state;
    }

    // under _lock, once unloaded: the archive and the document go when no build reads them any more
    private void FreeWhenIdle()
    {
        if (_buildsInFlight > 0 || _isFreed)
        {
            return;
        }

        _isFreed = true;
        _archive.Dispose();
        _toc.Free();
    }

    Asset? IDecodeContext.Resolve(JsonElement reference)
    {
        if (reference.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var kind = AssetKind.FromName(BundleJson.String(reference, "$k", "Object")) ?? AssetKind.Object;
        if (reference.TryGetProperty("$o", out var local))
        {
            return LoadObject(BundleToc.CheckId(local, _toc.Objects.Length));
        }

        if (reference.TryGetProperty("$d", out _))
        {
            string bundle = BundleJson.String(reference, "$d");
            string name = BundleJson.String(reference, "$n");
            var dep = _registry.GetLoaded(bundle);
            if (dep is null)
            {
                bool first;
                lock (_lock)
                {
                    first = (_missingDependencies ??= new HashSet<string>(StringComparer.Ordinal)).Add(bundle);
                }

                if (first)
                {
                    _registry.Report("bundle " + Name + " refers to " + bundle + ", which is not open");
                }

                return null;
            }

            return dep.LoadAsset(name, kind);
        }

        if (reference.TryGetProperty("$builtin", out _))
        {
            return _registry.Builtins.Load(BundleJson.String(reference, "$builtin"), kind);
        }

        return null;
    }

    DataAsset IDecodeContext.CreateData(string name, string typeName, IReadOnlyDictionary<string, SerializedValue> fields) =>
        _registry.DataTypes.Create(name, typeName, fields);

    byte[] IDecodeContext.ReadBlob(string? blob)
    {
        if (blob is null)
        {
            throw new BundleFormatException("object has no blob");
        }

        return _archive.ReadAllBytes(blob) ?? throw new BundleFormatException("blob missing or damaged: " + blob);
    }

    private readonly record struct LookupKey(string Name, AssetKind Kind)
    {
        public bool Equals(LookupKey other) =>
            ReferenceEquals(Kind, other.Kind) && string.Equals(Name, other.Name, StringComparison.OrdinalIgnoreCase);

        public override int GetHashCode() => HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(Name), Kind);
    }
}
