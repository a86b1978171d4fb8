/*
 * Measures what loading an already cached asset costs, by running two loops over one path. Setup
 * writes a small bundle into a temporary folder, enters the core and resource contexts and loads
 * the asset once, so LoadCachedAsset meets an open bundle, while the dictionary holds the object
 * taken from that same bundle. Both loops return how many rounds found a TextAsset, so their work
 * has a result that is used. The static loader calls take no context argument, so Setup must have
 * entered the scopes before either loop runs.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Resources;

namespace Vorn.Benchmarks;

/// <summary>
/// Loading an asset whose bundle is already open, and giving the reference back, against the floor of any
/// cache: one dictionary lookup of the path that answers the loaded asset itself. Target: at most 3 times the
/// baseline, 0 B per load.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBenchmark : IPairedBenchmark
{
    private const int Loads = 1000;
    /// <summary>
    /// Must agree with the names spelled out in Setup: the folder answers to dinos/common.bytes and
    /// the last part to the asset name hero.
    /// </summary>
    private const string AssetPath = "Dinos/Common/hero";
    private readonly Dictionary<string, object> _plain = new(StringComparer.Ordinal);
    private BenchBundles _files = null!;
    private PackageReader _reader = null!;
    private AssetBundle _bundle = null!;
    private ResourceContext _context = null!;
    private ResourceContext.Scope _scope;
    private Vorn.Core.CoreContext.Scope _coreScope;

    [GlobalSetup]
    public void Setup()
    {
        _files = new BenchBundles();
        _files.Add("dinos/common.bytes", [AssetPath, "Dinos/Common/other"], [], []);
        _files.WriteManifest();
        _reader = new PackageReader();
        _context = new ResourceContext(_files.Paths, new ResourceConfig(), systemMemoryMegabytes: static () => 4096) { Breadcrumb = null };
        _context.Bundles = new AssetBundleRegistry(_reader);
        // the lazy-download marks live in the core's preference store
        _coreScope = new Vorn.Core.CoreContext(new Vorn.Core.Host.AppInfo { PersistentDataPath = _files.Root }).Enter();
        _scope = _context.Enter();
        // This load is not released here, which leaves the bundle open for GetLoaded below. A
        // failure stops the run, since LoadCachedAsset would otherwise skip its rounds and time
        // nothing.
        if (!AssetBundleLoader.ReloadManifest() || ResManager.LoadAsset<TextAsset>(AssetPath) is null)
        {
            throw new InvalidOperationException("the benchmark's bundle did not load");
        }

        _bundle = _context.Bundles.GetLoaded("dinos/common.bytes")!;
        _plain[AssetPath] = _bundle.LoadAsset("hero", AssetKind.TextAsset)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Loaders go first, while their contexts are still entered; the scopes then close in
        // reverse order, and the folder is deleted last, after its reader.
        AbstractLoader.ReleaseAll();
        _scope.Dispose();
        _coreScope.Dispose();
        _reader.Dispose();
        _files.Dispose();
    }

    string IPairedBenchmark.PairedName => "AssetLoad";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(DictionaryLookup), () => DictionaryLookup(), Loads);
        run.Add(nameof(LoadCachedAsset), () => LoadCachedAsset(), Loads, target: 3.0);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loads)]
    public int DictionaryLookup()
    {
        Dictionary<string, object> plain = _plain;
        int found = 0;
        for (int i = 0; i < Loads; i++)
        {
            if (plain.TryGetValue(AssetPath, out object? value) && value is TextAsset)
            {
                found++;
            }
        }

        return found;
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public int LoadCachedAsset()
    {
        int found = 0;
        for (int i = 0; i < Loads; i++)
        {
            AssetLoader? loader = AssetLoader.Loader(AssetPath, typeof(TextAsset), LoaderMode.Sync);
            if (loader is null)
            {
                // A skipped round holds no reference, so there is nothing to release; it only
                // lowers the returned count.
                continue;
            }

            loader.Start();
            if (loader.ResultObject is TextAsset)
            {
                found++;
            }

            // Pairs with the Loader call above, so references do not pile up over the rounds.
            loader.Release();
        }

        return found;
    }
}
