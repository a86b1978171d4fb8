using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Resources;

namespace Vorn.Benchmarks;

/// <summary>
/// 200 bundles in 40 dependency chains of depth 5, all asked for asynchronously in one frame: the longest
/// frame of the main thread until every one has opened, against the frame budget of 8 ms. A ratio of 1 or
/// less is within the budget.
/// </summary>
/// <remarks>
/// The frames are counted in a histogram of 10 µs steps, so the benchmark itself allocates nothing per frame
/// and no collection it would cause lands in a frame. Its frame loop is compiled fully optimised at once: a
/// loop started at the first tier is recompiled while it runs, some 30 ms on the main thread in the middle
/// of a timed round, which is the benchmark's own code and nothing a client pays.
/// </remarks>
public sealed class BundleOpenFramesBenchmark : IPairedBenchmark
{
    private const int Chains = 40;
    private const int Depth = 5;
    private const long BudgetNanoseconds = 8_000_000;
    private const long StepNanoseconds = 10_000;
    private readonly List<string> _names = [];
    private readonly long[] _frames = new long[(int)(100 * BudgetNanoseconds / StepNanoseconds)];
    private readonly List<int> _longestAt = [];
    private readonly List<long> _longest = [];
    private long _frameCount;
    private long _longestFrame;
    private long _longestFrameProcessor;
    private TimeSpan _longestFramePause;
    private long _firstRound;
    private long _timedAllocated;
    private long _mainAllocated;
    private int _collections;
    private int _overInCollection;
    private TimeSpan _pauses;
    private TimeSpan _mainJit;
    private BenchBundles _files = null!;

    string IPairedBenchmark.PairedName => "BundleOpenFrames";

    public void Setup()
    {
        _files = new BenchBundles();
        for (int c = 0; c < Chains; c++)
        {
            for (int d = 0; d < Depth; d++)
            {
                string name = Name(c, d);
                string[] all = Enumerable.Range(d + 1, Depth - d - 1).Select(k => Name(c, k)).ToArray();
                _files.Add(name, ["Chain" + c + "/Link" + d + "/a", "Chain" + c + "/Link" + d + "/b"], all.Take(1).ToArray(), all);
                _names.Add(name);
            }
        }

        _files.WriteManifest();
    }

    public void Cleanup()
    {
        // every timed frame of every round: the tail, and where in its round the longest frame fell; then the
        // longest frames of the rounds alone, the figure the budget is for
        _longest.Sort();
        if (_frameCount > 0)
        {
            double Ms(long ns) => ns / 1e6;
            long P99(List<long> sorted) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))];
            int first = _longestAt.Count(static i => i == 0);
            int over = _longest.Count(static ns => ns > BudgetNanoseconds);
            int rounds = _longest.Count;
            Console.WriteLine($"// frames: {_frameCount}, median {Ms(FrameAt(0.5)):0.00} ms, 99th percentile {Ms(FrameAt(0.99)):0.00} ms, max {Ms(_longestFrame):0.00} ms (budget {Ms(BudgetNanoseconds):0.00} ms, percentiles to the 0.01 ms); the longest frame of a round was its first in {first} of {_longestAt.Count} rounds");
            Console.WriteLine($"// longest frame of a round: median {Ms(_longest[rounds / 2]):0.00} ms, 99th percentile {Ms(P99(_longest)):0.00} ms, max {Ms(_longest[^1]):0.00} ms; over the budget in {over} of {rounds} rounds");
            Console.WriteLine($"// in the timed rounds: {_timedAllocated / rounds / 1024.0:0.0} KB allocated a round on all threads ({_mainAllocated / rounds / 1024.0:0.0} KB of it on the main thread during its frames, {_mainAllocated / (double)_frameCount:0} B a frame); {_collections} collections ended in a frame, {_pauses.TotalMilliseconds / Math.Max(1, _collections):0.00} ms of pause each, in {_overInCollection} of the {over} rounds over the budget; main-thread JIT in frames {_mainJit.TotalMilliseconds:0.00} ms; the longest frame held {_longestFramePause.TotalMilliseconds:0.00} ms of collection pause and {Ms(_longestFrameProcessor):0.00} ms of the main thread's processor time; {(GCSettings.IsServerGC ? "server" : "workstation")} GC, latency mode {GCSettings.LatencyMode}");
        }

        _files.Dispose();
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add("FrameBudget8ms", static (count, _) => count * BudgetNanoseconds, 1);
        run.Add("LongestFrameOpening200", (count, _) => LongestFrames(count), 1, target: 1.0);
    }

    private static string Name(int chain, int depth) => "chains/c" + chain + "_d" + depth + ".bytes";

    // the main thread's processor time where the system tells it (Linux); elsewhere the figure reads 0
    private static long Processor() => PairedClock.Default == PairedClockKind.ThreadCpu ? PairedClock.Now(PairedClockKind.ThreadCpu) : 0;

    // the frame below which that share of the timed frames lies, from the histogram
    private long FrameAt(double share)
    {
        long rank = (long)(_frameCount * share);
        long seen = 0;
        for (int i = 0; i < _frames.Length; i++)
        {
            seen += _frames[i];
            if (seen > rank)
            {
                return i * StepNanoseconds;
            }
        }

        return _longestFrame;
    }

    // each run opens everything in a fresh engine and context; the measure is the sum of the longest frames
    private long LongestFrames(int count)
    {
        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            sum += LongestFrame();
        }

        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private long LongestFrame()
    {
        var clock = new ManualClock();
        using var engine = new Vorn.Engine.Engine(clock);
        using var reader = new PackageReader();
        var context = new ResourceContext(_files.Paths, new ResourceConfig(), systemMemoryMegabytes: static () => 4096) { Breadcrumb = null };
        context.Bundles = new AssetBundleRegistry(reader);
        using Vorn.Core.CoreContext.Scope core = new Vorn.Core.CoreContext(new Vorn.Core.Host.AppInfo { PersistentDataPath = _files.Root }).Enter();
        using ResourceContext.Scope scope = context.Enter();
        new GameObject("ResModule").AddComponent<ResModule>();
        AssetBundleLoader.ReloadManifest();
        engine.RunFrame();

        // the rounds of the run's warm-up second stay out of the frame list
        _firstRound = _firstRound == 0 ? Stopwatch.GetTimestamp() : _firstRound;
        bool timed = Stopwatch.GetElapsedTime(_firstRound).TotalSeconds > 1.5;
        var loaders = new List<AssetBundleLoader>(_names.Count);
        long longest = 0;
        bool overInCollection = false;
        long allocated = GC.GetTotalAllocatedBytes();
        long mainAllocated = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        TimeSpan pauses = GC.GetTotalPauseDuration();
        TimeSpan jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long processor = Processor();
        long start = Stopwatch.GetTimestamp();
        foreach (string name in _names)
        {
            AssetBundleLoader loader = AssetBundleLoader.Loader(name, LoaderMode.Async)!;
            loader.Start();
            loaders.Add(loader);
        }

        // the frame that asks for them counts too
        int longestAt = 0;
        for (int frames = 0; frames < 100_000; frames++)
        {
            clock.Advance(1.0 / 60);
            engine.RunFrame();
            long frame = Stopwatch.GetTimestamp() - start;
            if (timed)
            {
                long nanoseconds = (long)(frame * 1e9 / Stopwatch.Frequency);
                _frames[(int)Math.Min(nanoseconds / StepNanoseconds, _frames.Length - 1)]++;
                _frameCount++;
                _mainJit += System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit;
                int now = GC.CollectionCount(0);
                TimeSpan pause = now != collections ? GC.GetTotalPauseDuration() - pauses : TimeSpan.Zero;
                if (now != collections)
                {
                    _collections += now - collections;
                    _pauses += pause;
                    overInCollection |= nanoseconds > BudgetNanoseconds;
                }

                // what the longest frame was made of: a wall time far over its processor time was time without a core
                if (nanoseconds > _longestFrame)
                {
                    _longestFrame = nanoseconds;
                    _longestFramePause = pause;
                    _longestFrameProcessor = Processor() - processor;
                }
            }

            if (frame > longest)
            {
                longest = frame;
                longestAt = frames;
            }

            if (loaders.TrueForAll(static l => l.IsCompleted))
            {
                break;
            }

            // the opens run on worker threads meanwhile, as the display's pacing would give them time
            Thread.Yield();
            collections = GC.CollectionCount(0);
            pauses = GC.GetTotalPauseDuration();
            jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            processor = Processor();
            start = Stopwatch.GetTimestamp();
        }

        if (!loaders.TrueForAll(static l => l.IsSuccess))
        {
            throw new InvalidOperationException("a bundle of the benchmark failed to open");
        }

        if (timed)
        {
            _timedAllocated += GC.GetTotalAllocatedBytes() - allocated;
            _mainAllocated += GC.GetAllocatedBytesForCurrentThread() - mainAllocated;
            _overInCollection += overInCollection ? 1 : 0;
            _longestAt.Add(longestAt);
            _longest.Add((long)(longest * 1e9 / Stopwatch.Frequency));
        }

        AbstractLoader.ReleaseAll();
        return (long)(longest * 1e9 / Stopwatch.Frequency);
    }
}
