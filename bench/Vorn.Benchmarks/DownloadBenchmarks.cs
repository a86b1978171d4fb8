using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Core;
using Vorn.DevServer;
using Vorn.Resources;

namespace Vorn.Benchmarks;

/// <summary>
/// The main thread of a benchmark: work posted from anywhere runs when the benchmark waits for it, taken a
/// whole batch at a time under a short lock as the engine's frame loop takes it, and waited for without
/// spinning, so the waiting thread takes no processor time from the transfers.
/// </summary>
internal sealed class PumpedMainThread : IMainThreadDispatcher
{
    private readonly object _lock = new();
    private List<(Action<object?> Work, object? State)> _incoming = new();
    private List<(Action<object?> Work, object? State)> _running = new();

    public void Post(Action<object?> work, object? state)
    {
        lock (_lock)
        {
            _incoming.Add((work, state));
            if (_incoming.Count == 1)
            {
                Monitor.Pulse(_lock);
            }
        }
    }

    public void RunUntil(Func<bool> done)
    {
        while (!done())
        {
            List<(Action<object?> Work, object? State)> batch;
            lock (_lock)
            {
                if (_incoming.Count == 0 && !Monitor.Wait(_lock, TimeSpan.FromMinutes(1)))
                {
                    throw new TimeoutException("the downloads stopped");
                }

                batch = _incoming;
                _incoming = _running;
                _running = batch;
            }

            foreach ((Action<object?> work, object? state) in batch)
            {
                work(state);
            }

            batch.Clear();
        }
    }
}

/// <summary>Times a case on the wall clock whatever clock the run uses: curl and the transfers run on other threads.</summary>
internal static class WallTime
{
    public static Func<int, PairedClockKind, long> Of(Action invoke) => (count, _) =>
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            invoke();
        }

        return (long)Stopwatch.GetElapsedTime(start).TotalNanoseconds;
    };
}

/// <summary>A resource context over a temporary data folder and the development content host serving a temporary folder.</summary>
internal sealed class DownloadBench : IDisposable
{
    private readonly ResourceContext.Scope _scope;
    private readonly CoreContext.Scope _core;

    public DownloadBench()
    {
        Root = Directory.CreateTempSubdirectory("vorn-bench-download-").FullName;
        Cdn = Path.Combine(Root, "cdn");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Cdn);
        Directory.CreateDirectory(Data);
        Host = new DevContentHost(new DevContentHostOptions { Root = Cdn }).Start();
        var config = new ResourceConfig { CdnUrl = Host.ResUrl.ToString() };
        Context = new ResourceContext(ResourcePaths.ForAndroid(Data, Path.Combine(Root, "none.apk")), config) { MainThread = Main };
        _core = new CoreContext().Enter();
        _scope = Context.Enter();
    }

    public string Root { get; }

    public string Cdn { get; }

    public string Data { get; }

    public DevContentHost Host { get; }

    public PumpedMainThread Main { get; } = new();

    public ResourceContext Context { get; }

    public string BundleFolder => Context.Paths.DataResPathNoFileProtocol;

    /// <summary>Writes a resource version into the host's folder; returns its MD5.</summary>
    public string Publish(string res, byte[] data)
    {
        string md5 = VORNUtils.CalcMD5(data);
        File.WriteAllBytes(Path.Combine(Cdn, res + "." + md5), data);
        return md5;
    }

    public void Dispose()
    {
        _scope.Dispose();
        _core.Dispose();
        Context.Http.Dispose();
        Host.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>
/// One 256 MiB resource from the development content host on loopback: the file downloader with its MD5
/// check against <c>curl -o</c> of the same file from the same host. The downloader's run also records how
/// far the process's working set grew while it ran.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class LargeDownloadBenchmark : IPairedBenchmark
{
    private const int Size = 256 << 20;

    private DownloadBench _bench = null!;
    private string _md5 = null!;
    private string _url = null!;
    private long _peakGrowth;

    [Params(false, true)]
    public bool BackgroundWrites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new DownloadBench();
        byte[] body = new byte[Size];
        new Random(3).NextBytes(body);
        _md5 = _bench.Publish("big.bytes", body);
        _url = _bench.Host.ResUrl + "big.bytes." + _md5;
        AbstractDownloader.SetUseThreadDownload(BackgroundWrites);
    }

    string IPairedBenchmark.PairedName => "download-large";

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// largest working-set growth during a download: {_peakGrowth / (1024.0 * 1024.0):0.0} MiB");
        _bench.Dispose();
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        // at least 0.9 of curl's throughput: at most 1/0.9 of its time
        run.Add(nameof(Curl), WallTime.Of(() => Curl()), 1);
        run.Add(nameof(FileDownloadWithMd5), WallTime.Of(() => InMode(false)), 1, target: 1 / 0.9);
        run.Add(nameof(FileDownloadWithMd5) + "Background", WallTime.Of(() => InMode(true)), 1, target: 1 / 0.9);
    }

    private void InMode(bool background)
    {
        AbstractDownloader.SetUseThreadDownload(background);
        FileDownloadWithMd5();
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        string target = Path.Combine(_bench.Root, "curl.out");
        using Process curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-o", target, _url]))!;
        curl.WaitForExit();
        return curl.ExitCode;
    }

    [Benchmark]
    public DownloadStatus FileDownloadWithMd5()
    {
        GC.Collect();
        long before = Environment.WorkingSet;
        DownloadHandle handle = DownloadQueue.Fetch("big.bytes", _md5, "big.bytes", Size, DownloadPriority.Normal);
        long peak = before;
        int polls = 0;
        _bench.Main.RunUntil(() =>
        {
            if ((++polls & 63) == 0)
            {
                peak = Math.Max(peak, Environment.WorkingSet);
            }

            return handle.IsDone;
        });
        peak = Math.Max(peak, Environment.WorkingSet);
        _peakGrowth = Math.Max(_peakGrowth, peak - before);
        return handle.Status == DownloadStatus.Success ? handle.Status : throw new InvalidOperationException("the download failed");
    }
}

/// <summary>2,000 files of 4 KiB through the download queue with 6 running, against a plain HttpClient loop with 6 at a time.</summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class ManySmallDownloadsBenchmark : IPairedBenchmark
{
    private const int Files = 2000;
    private const int Running = 6;

    private DownloadBench _bench = null!;
    private string[] _md5 = null!;
    private HttpClient _http = null!;

    [Params(false, true)]
    public bool BackgroundWrites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new DownloadBench();
        _md5 = new string[Files];
        var random = new Random(5);
        for (int i = 0; i < Files; i++)
        {
            byte[] body = new byte[4096];
            random.NextBytes(body);
            _md5[i] = _bench.Publish("f" + i + ".bytes", body);
        }

        _http = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        DownloadQueue.SetEnabled(true, Running);
        AbstractDownloader.SetUseThreadDownload(BackgroundWrites);
    }

    string IPairedBenchmark.PairedName => "download-small";

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _bench.Dispose();
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        // at least 0.8 of the plain loop's throughput: at most 1/0.8 of its time
        run.Add("PlainHttpClientLoop", WallTime.Of(() => PlainHttpClientLoopAsync().GetAwaiter().GetResult()), Files);
        run.Add(nameof(Queue), WallTime.Of(() => InMode(false)), Files, target: 1 / 0.8);
        run.Add(nameof(Queue) + "Background", WallTime.Of(() => InMode(true)), Files, target: 1 / 0.8);
    }

    private void InMode(bool background)
    {
        AbstractDownloader.SetUseThreadDownload(background);
        Queue();
    }

    [Benchmark(Baseline = true)]
    public async Task<int> PlainHttpClientLoopAsync()
    {
        string folder = Path.Combine(_bench.Root, "plain");
        Directory.CreateDirectory(folder);
        using var slots = new SemaphoreSlim(Running);
        var tasks = new Task[Files];
        for (int i = 0; i < Files; i++)
        {
            await slots.WaitAsync();
            int n = i;
            tasks[i] = Task.Run(async () =>
            {
                try
                {
                    byte[] body = await _http.GetByteArrayAsync(_bench.Host.ResUrl + "f" + n + ".bytes." + _md5[n]);
                    await File.WriteAllBytesAsync(Path.Combine(folder, "f" + n + ".bytes"), body);
                }
                finally
                {
                    slots.Release();
                }
            });
        }

        await Task.WhenAll(tasks);
        return Files;
    }

    [Benchmark]
    public int Queue()
    {
        int done = 0;
        int failed = 0;
        AbstractDownloader.DownloaderDelgate onEnd = (status, _) =>
        {
            done++;
            failed += status == DownloadStatus.Success ? 0 : 1;
        };
        for (int i = 0; i < Files; i++)
        {
            DownloadQueue.Fetch("f" + i + ".bytes", _md5[i], "q/f" + i + ".bytes", 4096, DownloadPriority.Normal, onEnd);
        }

        _bench.Main.RunUntil(() => done == Files);
        return failed == 0 ? done : throw new InvalidOperationException(failed + " downloads failed");
    }
}
