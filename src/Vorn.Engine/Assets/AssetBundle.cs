using System.Text.Json;
using Vorn.Engine.Package;

namespace Vorn.Engine.Assets;

/// <summary>
/// An open bundle. Each object is built on first load and the same instance is handed out until it is
/// unloaded. References to other bundles resolve against the bundles already open in the registry.
/// </summary>
/// <remarks>Any thread: loads are serialised on the bundle's lock. Unload on the main thread.</remarks>
public sealed class AssetBundle : IDecodeContext
{
    private readonly object _lock = new();
    private readonly AssetBundleRegistry _registry;
    private readonly PackageArchive _archive;
    private readonly BundleToc _toc;
    private readonly Asset?[] _loaded;
    private readonly bool[] _decoding;
    private bool _isUnloaded;

    internal AssetBundle(AssetBundleRegistry registry, string path, PackageArchive archive, BundleToc toc)
    {
        _registry = registry;
        Path = path;
        _archive = archive;
        _toc = toc;
        _loaded = new Asset?[toc.Objects.Length];
        _decoding = new bool[toc.Objects.Length];
        Name = toc.Bundle;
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

        foreach (var entry in _toc.Assets)
        {
            if (!string.Equals(entry.Name, name, StringComparison.OrdinalIgnoreCase) && !string.Equals(entry.Path, name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            foreach (int id in entry.Objects)
            {
                if (kind.Includes(_toc.Objects[id].Kind))
                {
                    return LoadObject(id);
                }
            }
        }

        return null;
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
            foreach (int id in entry.Objects)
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
        var task = Task.Run(() => LoadAsset(name, kind));
        return new AssetBundleRequest(task, null);
    }

    /// <summary>Loads all of a kind on a worker thread.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(AssetKind? kind = null)
    {
        var task = Task.Run(() => LoadAllAssets(kind));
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

            _archive.Dispose();
            _toc.Document.Dispose();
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

    private Asset? LoadObject(int id)
    {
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

            if (_decoding[id])
            {
                _registry.Report("reference cycle in bundle " + Name + " at object " + id);
                return null;
            }

            _decoding[id] = true;
            try
            {
                var asset = AssetDecoder.Decode(_toc.Objects[id], this);
                asset.Bundle = this;
                _loaded[id] = asset;
                return asset;
            }
            catch (Exception e) when (e is BundleFormatException or ArgumentException or InvalidOperationException or JsonException or OverflowException)
            {
                _registry.Report("cannot load object " + id + " (" + _toc.Objects[id].Name + ") of bundle " + Name + ": " + e.Message);
                return null;
            }
            finally
            {
                _decoding[id] = false;
            }
        }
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
                _registry.Report("bundle " + Name + " refers to " + bundle + ", which is not open");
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

    byte[] IDecodeContext.ReadBlob(string? blob)
    {
        if (blob is null)
        {
            throw new BundleFormatException("object has no blob");
        }

        return _archive.ReadAllBytes(blob) ?? throw new BundleFormatException("blob missing or damaged: " + blob);
    }
}
