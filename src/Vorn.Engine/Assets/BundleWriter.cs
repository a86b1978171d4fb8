using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Engine.Package;

namespace Vorn.Engine.Assets;

/// <summary>
/// Writes a bundle file: objects with their data and blobs, addressable assets, scenes and
/// dependencies. Output depends only on what was added and in which order.
/// </summary>
/// <remarks>Any thread; one writer per thread.</remarks>
public sealed class BundleWriter
{
    private readonly string _bundle;
    private readonly List<string> _deps = new();
    private readonly JsonArray _objects = new();
    private readonly JsonArray _assets = new();
    private readonly JsonArray _scenes = new();
    private readonly Dictionary<string, byte[]> _blobs = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName)
    {
        _bundle = bundleName;
    }

    /// <summary>Number of objects added.</summary>
    public int ObjectCount => _objects.Count;

    /// <summary>Records a bundle this one references.</summary>
    public void AddDependency(string bundle)
    {
        if (!_deps.Contains(bundle))
        {
            _deps.Add(bundle);
        }
    }

    /// <summary>Adds an object; returns its id for "$o" references.</summary>
    public int AddObject(AssetKind kind, string name, JsonNode? data = null, byte[]? blob = null)
    {
        int id = _objects.Count;
        var o = new JsonObject { ["kind"] = kind.Name, ["name"] = name };
        if (data is not null)
        {
            o["data"] = data;
        }

        if (blob is not null)
        {
            string entry = BundleFormat.BlobFolder + id;
            _blobs[entry] = blob;
            o["blob"] = entry;
        }

        _objects.Add(o);
        return id;
    }

    /// <summary>Makes objects loadable under a name (lower case) and resource path; the main object first.</summary>
    public void AddAsset(string name, string path, params int[] objectIds)
    {
        var ids = new JsonArray();
        foreach (int id in objectIds)
        {
            ids.Add(id);
        }

        _assets.Add(new JsonObject { ["name"] = name, ["path"] = path, ["objects"] = ids });
    }

    /// <summary>Registers a scene object under a scene name.</summary>
    public void AddScene(string name, int objectId) => _scenes.Add(new JsonObject { ["name"] = name, ["object"] = objectId });

    /// <summary>A reference to an object of this bundle.</summary>
    public static JsonObject Local(int id) => new() { ["$o"] = id };

    /// <summary>A reference to an asset of another bundle.</summary>
    public static JsonObject External(string bundle, string assetName, AssetKind kind) =>
        new() { ["$d"] = bundle, ["$n"] = assetName, ["$k"] = kind.Name };

    /// <summary>A reference to a built-in resource.</summary>
    public static JsonObject Builtin(string path, AssetKind kind) => new() { ["$builtin"] = path, ["$k"] = kind.Name };

    /// <summary>A reference to a scene object or component of the same template, by file id.</summary>
    public static JsonObject InTree(int fileId) => new() { ["$f"] = fileId };

    /// <summary>The table of contents as written.</summary>
    public byte[] BuildToc()
    {
        var deps = new JsonArray();
        foreach (string d in _deps)
        {
            deps.Add(d);
        }

        var toc = new JsonObject
        {
            ["format"] = BundleFormat.FormatVersion,
            ["bundle"] = _bundle,
            ["deps"] = deps,
            ["assets"] = _assets.DeepClone(),
            ["objects"] = _objects.DeepClone(),
            ["scenes"] = _scenes.DeepClone(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(toc);
    }

    /// <summary>The bundle file bytes.</summary>
    public byte[] Build()
    {
        var entries = new Dictionary<string, byte[]>(_blobs, StringComparer.Ordinal)
        {
            [BundleFormat.TocEntry] = BuildToc(),
        };
        return DeterministicZip.Build(entries);
    }
}
