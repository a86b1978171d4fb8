using BenchmarkDotNet.Attributes;
using Vorn.Resources;

namespace Vorn.Benchmarks;

/// <summary>
/// Confining a hostile script path to its folder: a long run of one-letter steps of which none exists,
/// the shape a module name full of dots takes. The time should grow with the steps, not their square.
/// </summary>
[MemoryDiagnoser]
public class SafePathBenchmark
{
    private string _root = null!;
    private string _path = null!;

    [Params(2_000, 16_000)]
    public int Steps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        _path = string.Join('/', Enumerable.Repeat("a", Steps)) + ".lua";
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public string? Resolve() => SafePath.Resolve(_root, _path);
}
