/*
 * Times a full open, load and unload cycle on one bundle file. Setup writes that file once, and
 * each call goes through the same reader and registry, so a call must leave the bundle unloaded
 * for the next one.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;

namespace Vorn.Benchmarks;

/// <summary>Opening a bundle of 64 small textures and materials and loading every asset, then unloading it.</summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    private string _path = string.Empty;
    private PackageReader _reader = null!;
    private AssetBundleRegistry _registry = null!;

    [GlobalSetup]
    public void Setup()
    {
        var w = new BundleWriter("bench.bytes");
        for (int i = 0; i < 64; i++)
        {
            var pixels = new byte[32 * 32 * 4];
            // Seeding with the index gives the same pixels in each run.
            new Random(i).NextBytes(pixels);
            int t = w.AddObject(AssetKind.Texture2D, "t" + i, new JsonObject { ["encoding"] = "rgba8", ["width"] = 32, ["height"] = 32 }, pixels);
            // Refers to the texture by the id just returned, so the texture must be added before
            // its material.
            int m = w.AddObject(AssetKind.Material, "m" + i, new JsonObject { ["shaderName"] = "Vorn/Unlit", ["textures"] = new JsonObject { ["_MainTex"] = new JsonObject { ["texture"] = BundleWriter.Local(t) } } });
            w.AddAsset("t" + i, "Bench/t" + i, t, m);
        }

        _path = Path.Combine(Path.GetTempPath(), "vorn-bench-" + Guid.NewGuid().ToString("N") + ".bytes");
        File.WriteAllBytes(_path, w.Build());
        _reader = new PackageReader();
        _registry = new AssetBundleRegistry(_reader);
    }

    [Benchmark]
    public int OpenLoadAllUnload()
    {
        var bundle = _registry.LoadFromFile(_path)!;
        int n = bundle.LoadAllAssets().Length;
        // Passing true drops the loaded assets too, so the next call loads them afresh.
        bundle.Unload(true);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _reader.Dispose();
        File.Delete(_path);
    }
}
