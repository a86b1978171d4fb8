using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Resources;

namespace Vorn.Benchmarks;

/// <summary>
/// Asking for a loader that is already cached (and giving the reference back) against a plain dictionary
/// lookup of the same key: the pools' cost per request. AutoNewCachedTwoKinds alternates between two asset
/// types, so no request finds its kind's map as the last one used; AutoNewCachedFromZero asks for a loader
/// that nothing else holds, so each request takes it out of the waiting list and each release puts it back.
/// </summary>
[MemoryDiagnoser]
public class LoaderLookupBenchmark : IPairedBenchmark
{
    private const int Lookups = 1000;
    private const string Url = "Textures/Common/mini_map_img_map_bg_color";
    private const string UnusedUrl = "Textures/Common/mini_map_img_map_bg_frame";
    private readonly Dictionary<string, object> _plain = new(StringComparer.Ordinal);
    private ResourceContext _context = null!;
    private ResourceContext.Scope _scope;

    [GlobalSetup]
    public void Setup()
    {
        // no core runs here, so there is no freeze watchdog to leave breadcrumbs for
        _context = new ResourceContext(systemMemoryMegabytes: static () => 4096) { Breadcrumb = null };
        _scope = _context.Enter();
        var loader = AbstractLoader.AutoNew<BenchLoader>(Url, typeof(string), LoaderMode.Async)!;
        loader.Start();
        loader.Complete("texture");
        _plain[Url] = loader;
        var other = AbstractLoader.AutoNew<BenchLoader>(Url, typeof(byte[]), LoaderMode.Async)!;
        other.Start();
        other.Complete("bytes");
        var unused = AbstractLoader.AutoNew<BenchLoader>(UnusedUrl, typeof(string), LoaderMode.Async)!;
        unused.Start();
        unused.Complete("waits");
        unused.Release();
    }

    [GlobalCleanup]
    public void Cleanup() => _scope.Dispose();

    string IPairedBenchmark.PairedName => "LoaderLookup";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(DictionaryLookup), () => DictionaryLookup(), Lookups);
        run.Add(nameof(AutoNewCached), () => AutoNewCached(), Lookups, target: 2.0);
        run.Add(nameof(AutoNewCachedTwoKinds), () => AutoNewCachedTwoKinds(), Lookups, target: 2.0);
        run.Add(nameof(AutoNewCachedFromZero), () => AutoNewCachedFromZero(), Lookups);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lookups)]
    public int DictionaryLookup()
    {
        Dictionary<string, object> plain = _plain;
        int found = 0;
        for (int i = 0; i < Lookups; i++)
        {
            if (plain.TryGetValue(Url, out object? value) && value is not null)
            {
                found++;
            }
        }

        return found;
    }

    [Benchmark(OperationsPerInvoke = Lookups)]
    public int AutoNewCached() => Requests<OneKind>();

    [Benchmark(OperationsPerInvoke = Lookups)]
    public int AutoNewCachedTwoKinds() => Requests<TwoKinds>();

    [Benchmark(OperationsPerInvoke = Lookups)]
    public int AutoNewCachedFromZero() => Requests<FromZero>();

    // one instantiation per pattern, so each case's loop is compiled (and profiled) on its own
    private static int Requests<TPattern>()
        where TPattern : struct, IRequestPattern
    {
        int found = 0;
        for (int i = 0; i < Lookups; i++)
        {
            var loader = AbstractLoader.AutoNew<BenchLoader>(default(TPattern).Url, default(TPattern).Kind(i), LoaderMode.Async);
            if (loader is not null)
            {
                loader.Release();
                found++;
            }
        }

        return found;
    }

    private interface IRequestPattern
    {
        string Url { get; }

        Type Kind(int request);
    }

    private readonly struct OneKind : IRequestPattern
    {
        public string Url => LoaderLookupBenchmark.Url;

        public Type Kind(int request) => typeof(string);
    }

    private readonly struct TwoKinds : IRequestPattern
    {
        public string Url => LoaderLookupBenchmark.Url;

        public Type Kind(int request) => (request & 1) == 0 ? typeof(string) : typeof(byte[]);
    }

    private readonly struct FromZero : IRequestPattern
    {
        public string Url => UnusedUrl;

        public Type Kind(int request) => typeof(string);
    }

    private sealed class BenchLoader : AbstractLoader
    {
        public void Complete(object result) => OnFinish(result);
    }
}
