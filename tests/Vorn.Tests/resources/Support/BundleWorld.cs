using System.IO.Compression;
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Resources;
using Vorn.Tests.Core.Support;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.Resources.Support;

/// <summary>
/// An engine on a manual clock with the resource module on its object, core and resource contexts of their
/// own, and bundles written into the data folder or the package, with the platform's manifest over them.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _package = new(StringComparer.Ordinal);
    private PackageReader? _reader;

    public BundleWorld(DownloadFixture? downloads = null)
    {
        Downloads = downloads;
        if (downloads is null)
        {
            Core = new CoreFixture();
            Res = new ResourceFixture();
        }
        else
        {
            Core = downloads.Core;
            Res = downloads.Res;
        }

        Engine = new EngineRoot(Clock);
        Engine.LogSink = (kind, message) => EngineLog.Add(kind + ": " + message);
        Engine.Time.MaximumDeltaTime = 10f;
        Main = new SignalledDispatcher(Engine.MainThread);
        Res.Context.MainThread = Main;

        Res.Context.Bundles = Engine.Bundles;
        Res.Context.UnloadUnusedAssets = () => Engine.Bundles.UnloadUnusedAssets();
        Res.Context.WidgetKit = Core.Kit;
        Module = new GameObject("ResModule").AddComponent<ResModule>();
    }

    public DownloadFixture? Downloads { get; }

    /// <summary>Where the HTTP layer hands its answers to the engine's frames.</summary>
    public SignalledDispatcher Main { get; }

    public CoreFixture Core { get; }

    public ResourceFixture Res { get; }

    public ManualClock Clock { get; } = new();

    public EngineRoot Engine { get; }

    public ResModule Module { get; }

    public List<string> EngineLog { get; } = [];

    public ResourceContext Context => Res.Context;

    /// <summary>A bundle of text assets, one per name, each holding its own name as text.</summary>
    public static BundleWriter Texts(string bundle, params string[] paths)
    {
        var w = new BundleWriter(bundle);
        foreach (string path in paths)
        {
            string name = ResModule.GetResName(path);
            int id = w.AddObject(AssetKind.TextAsset, name, null, System.Text.Encoding.UTF8.GetBytes(path));
            w.AddAsset(name.ToLowerInvariant(), path, id);
        }

        return w;
    }

    /// <summary>A 1×1 texture asset in a bundle.</summary>
    public static int AddTexture(BundleWriter w, string path)
    {
        string name = ResModule.GetResName(path);
        int id = w.AddObject(AssetKind.Texture2D, name, new JsonObject { ["encoding"] = "rgba8", ["width"] = 1, ["height"] = 1 }, [1, 2, 3, 255]);
        w.AddAsset(name.ToLowerInvariant(), path, id);
        return id;
    }

    /// <summary>Declares a bundle's direct dependencies for the manifest.</summary>
    public void Depends(string bundle, params string[] direct) => _dependencies[bundle] = direct;

    public string WriteData(BundleWriter writer, string bundle) => WriteData(bundle, writer.Build());

    public string WriteData(string bundle, byte[] bytes)
    {
        string full = Res.BundleFolder + bundle;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void AddToPackage(BundleWriter writer, string bundle) => _package[bundle] = writer.Build();

    /// <summary>Writes the manifest (into the package when one is being built, else the data folder) and loads it.</summary>
    public bool LoadManifest(bool inPackage = false)
    {
        byte[] manifest = ManifestBytes();
        if (inPackage || _package.Count > 0)
        {
            _package[PackageLayout.Platform] = manifest;
            InstallPackage();
        }
        else
        {
            WriteData(PackageLayout.Platform, manifest);
        }

        return AssetBundleLoader.ReloadManifest();
    }

    public void Frame(double seconds = 1.0 / 30)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    /// <summary>
    /// Runs frames until the condition holds; fails after <paramref name="limit"/> frames or the time-out. The
    /// frame limit leaves room for a loaded machine, on which worker threads may be slow to open a bundle.
    /// </summary>
    public int FramesUntil(Func<bool> done, int limit = 5000, double seconds = 1.0 / 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int frames = 0; frames < limit; frames++)
        {
            if (done())
            {
                return frames;
            }

            // bundle opens and downloads finish on other threads: each frame is paced by their hand-over,
            // as the game's frames are by the display
            Main.Wait(TimeSpan.FromMilliseconds(Downloads is null ? 2 : 20));

            Frame(seconds);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting");
        }

        Assert.Fail("condition not reached within " + limit + " frames");
        return limit;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Main.Dispose();
        _reader?.Dispose();
        if (Downloads is null)
        {
            Res.Dispose();
            Core.Dispose();
        }
    }

    private void InstallPackage()
    {
        using (var zip = ZipFile.Open(Res.PackagePath, ZipArchiveMode.Create))
        {
            foreach (var (bundle, bytes) in _package)
            {
                var entry = zip.CreateEntry(PackageLayout.BundleEntry(bundle), CompressionLevel.NoCompression);
                using Stream s = entry.Open();
                s.Write(bytes);
            }
        }

        _reader = new PackageReader();
        Res.Context.Package = new halvo(_reader, Res.PackagePath);
    }

    private byte[] ManifestBytes()
    {
        var list = new JsonArray();
        foreach (var (bundle, direct) in _dependencies)
        {
            list.Add(new JsonObject { ["name"] = bundle, ["direct"] = Strings(direct), ["all"] = Strings(All(bundle)) });
        }

        var m = new BundleWriter(PackageLayout.Platform);
        int id = m.AddObject(AssetKind.AssetBundleManifest, BundleFormat.ManifestAssetName, new JsonObject { ["bundles"] = list });
        m.AddAsset(BundleFormat.ManifestAssetName.ToLowerInvariant(), BundleFormat.ManifestAssetName, id);
        return m.Build();
    }

    private List<string> All(string bundle)
    {
        var all = new List<string>();
        var stack = new Stack<string>(_dependencies.GetValueOrDefault(bundle, []).Reverse());
        while (stack.Count > 0)
        {
            string next = stack.Pop();
            if (all.Contains(next))
            {
                continue;
            }

            all.Add(next);
            foreach (string d in _dependencies.GetValueOrDefault(next, []).Reverse())
            {
                stack.Push(d);
            }
        }

        return all;
    }

    private static JsonArray Strings(IEnumerable<string> items)
    {
        var a = new JsonArray();
        foreach (string item in items)
        {
            a.Add(item);
        }

        return a;
    }
}
