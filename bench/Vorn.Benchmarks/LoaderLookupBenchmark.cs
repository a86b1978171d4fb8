using BenchmarkDotNet.Attributes;
using Vorn.Resources;

namespace Vorn.Benchmarks;

/// <summary>
/// Asking for a loader that is already cached (and giving the reference back) against a plain dictionary
/// lookup of the same key: the pools' cost per request.
/// </summary>
[MemoryDiagnoser]
public class LoaderLookupBenchmark
{
    private const string Url = "Textures/Common/mini_map_img_map_bg_color";
    private readonly Dictionary<string, object> _plain = new(StringComparer.Ordinal);
    private ResourceContext _context = null!;
    private ResourceContext.Scope _scope;

    [GlobalSetup]
    public void Setup()
    {
        _context = new ResourceContext(systemMemoryMegabytes: static () => 4096);
        _scope = _context.Enter();
        var loader = AbstractLoader.AutoNew<BenchLoader>(Url, typeof(string), LoaderMode.Async)!;
        loader.Start();
        loader.Complete("texture");
        _plain[Url] = loader;
    }

    [GlobalCleanup]
    public void Cleanup() => _scope.Dispose();

    [Benchmark(Baseline = true)]
    public object? DictionaryLookup() => _plain.GetValueOrDefault(Url);

    [Benchmark]
    public object? AutoNewCached()
    {
        var loader = AbstractLoader.AutoNew<BenchLoader>(Url, typeof(string), LoaderMode.Async);
        loader!.Release();
        return loader;
    }

    private sealed class BenchLoader : AbstractLoader
    {
        public void Complete(object result) => OnFinish(result);
    }
}
