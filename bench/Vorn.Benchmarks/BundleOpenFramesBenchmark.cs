using System.Diagnostics;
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
public sealed class BundleOpenFramesBenchmark : IPairedBenchmark
{
    private const int Chains = 40;
    private const int Depth = 5;
    private const long BudgetNanoseconds = 8_000_000;
    private readonly List<string> _names = [];
    private readonly List<long> _frames = [];
    private readonly List<int> _longestAt = [];
    private readonly List<long> _longest = [];
    private long _firstRound;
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
        _frames.Sort();
        _longest.Sort();
        if (_frames.Count > 0)
        {
            double Ms(long ns) => ns / 1e6;
            long P99(List<long> sorted) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))];
            int first = _longestAt.Count(static i => i == 0);
            int over = _longest.Count(static ns => ns > BudgetNanoseconds);
            Console.WriteLine($"// frames: {_frames.Count}, median {Ms(_frames[_frames.Count / 2]):0.00} ms, 99th percentile {Ms(P99(_frames)):0.00} ms, max {Ms(_frames[^1]):0.00} ms (budget {Ms(BudgetNanoseconds):0.00} ms); the longest frame of a round was its first in {first} of {_longestAt.Count} rounds");
            Console.WriteLine($"// longest frame of a round: median {Ms(_longest[_longest.Count / 2]):0.00} ms, 99th percentile {Ms(P99(_longest)):0.00} ms, max {Ms(_longest[^1]):0.00} ms; over the budget in {over} of {_longest.Count} rounds");
        }

        _files.Dispose();
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add("FrameBudget8ms", static (count, _) => count * BudgetNanoseconds, 1);
        run.Add("LongestFrameOpening200", (count, _) => LongestFrames(count), 1, target: 1.0);
    }

    private static string Name(int chain, int depth) => "chains/c" + chain + "_d" + depth + ".bytes";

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
                _frames.Add((long)(frame * 1e9 / Stopwatch.Frequency));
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
            start = Stopwatch.GetTimestamp();
        }

        if (!loaders.TrueForAll(static l => l.IsSuccess))
        {
            throw new InvalidOperationException("a bundle of the benchmark failed to open");
        }

        if (timed)
        {
            _longestAt.Add(longestAt);
            _longest.Add((long)(longest * 1e9 / Stopwatch.Frequency));
        }

        AbstractLoader.ReleaseAll();
        return (long)(longest * 1e9 / Stopwatch.Frequency);
    }
}
