/*
 * Times four framework calls one by one, with Setup and Cleanup entering and leaving a core
 * context whose standard output is discarded. The inputs are built in Setup, so the timings leave
 * out their cost.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Core;

namespace Vorn.Benchmarks;

/// <summary>Costs of the calls the whole framework makes often: a dropped log line, a watchdog breadcrumb, escaping.</summary>
[MemoryDiagnoser]
public class CoreServicesBenchmarks
{
    private readonly CoreContext _context = new(stdout: TextWriter.Null);
    private string _text = "";
    private object _arg = 0;
    private CoreContext.Scope _scope;

    [GlobalSetup]
    public void Setup()
    {
        _scope = _context.Enter();
        // Holds characters of one, two and four UTF-8 bytes.
        _text = string.Concat(Enumerable.Repeat("name=value & ключ=значение 😀 ", 40));
        // Boxed once here, so the measured call adds no boxing.
        _arg = 42;
    }

    [GlobalCleanup]
    public void Cleanup() => _scope.Dispose();

    [Benchmark]
    public void InfoBelowThreshold() => VORNLog.Info("Core", "value {0}", _arg);

    [Benchmark]
    public void BreadcrumbWhileStopped() =>
        EngineThreadDetect.SetLastFuncName(ThreadDetectRecordFuncType.AssetLoaderLoad, 3, "ui/a.bytes");

    [Benchmark]
    public string EscapeDataString() => VORNUtils.EscapeDataString(_text);

    [Benchmark]
    public int CompVersion() => VORNUtils.CompVersion("1.12.3", "1.12.10");
}
