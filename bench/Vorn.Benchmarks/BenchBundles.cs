/*
 * Builds a throwaway data folder that the loader benchmarks can open like a real one. Add writes
 * one bundle file at once but only remembers its manifest entry in memory; WriteManifest then
 * turns the remembered entries into the manifest bundle, so it belongs after the last Add. Dispose
 * deletes the folder with its contents, so readers must be finished with it by then.
 */
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Resources;

namespace Vorn.Benchmarks;

/// <summary>A data folder of bundles of text assets with the platform's manifest over them, for the loader benchmarks.</summary>
internal sealed class BenchBundles : IDisposable
{
    private readonly List<JsonObject> _manifest = [];

    public BenchBundles()
    {
        Root = Directory.CreateTempSubdirectory("vorn-bench-bundles-").FullName;
        Paths = ResourcePaths.ForAndroid(Root, Path.Combine(Root, "none.apk"));
        Directory.CreateDirectory(Paths.DataResPathNoFileProtocol);
    }

    public string Root { get; }

    public ResourcePaths Paths { get; }

    /// <summary>Writes a bundle holding one text asset per path, with its direct and all dependencies for the manifest.</summary>
    public void Add(string bundle, string[] paths, string[] direct, string[] all)
    {
        var w = new BundleWriter(bundle);
        foreach (string path in paths)
        {
            string name = ResModule.GetResName(path);
            // The asset's content is its own path in UTF-8, so each path yields distinct text.
            int id = w.AddObject(AssetKind.TextAsset, name, null, System.Text.Encoding.UTF8.GetBytes(path));
            w.AddAsset(name.ToLowerInvariant(), path, id);
        }

        // Joined without a separator, so the folder path has to end in one. A name such as
        // dinos/common.bytes also needs the subfolder created next.
        string file = Paths.DataResPathNoFileProtocol + bundle;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, w.Build());
        _manifest.Add(new JsonObject { ["name"] = bundle, ["direct"] = Array(direct), ["all"] = Array(all) });
    }

    /// <summary>Writes the manifest bundle.</summary>
    public void WriteManifest()
    {
        var list = new JsonArray();
        foreach (JsonObject entry in _manifest)
        {
            // A JSON node can have only one parent; cloning keeps the remembered entries free, so
            // the manifest can be written again after further Adds.
            list.Add(entry.DeepClone());
        }

        var m = new BundleWriter(PackageLayout.Platform);
        int id = m.AddObject(AssetKind.AssetBundleManifest, BundleFormat.ManifestAssetName, new JsonObject { ["bundles"] = list });
        m.AddAsset(BundleFormat.ManifestAssetName.ToLowerInvariant(), BundleFormat.ManifestAssetName, id);
        File.WriteAllBytes(Paths.DataResPathNoFileProtocol + PackageLayout.Platform, m.Build());
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static JsonArray Array(string[] items)
    {
        var a = new JsonArray();
        foreach (string item in items)
        {
            a.Add(item);
        }

        return a;
    }
}
