/*
 * Picks one of three ways to run from the command line: a paired run, the startup benchmark's
 * empty window, or BenchmarkDotNet. A paired run looks its name up in s_paired and takes each
 * benchmark listed there through construction, Setup, AddCases, the measuring and Cleanup before
 * the next one is made. The exit code is 2 for a bad paired command line and 0 after a finished
 * paired run.
 */
using BenchmarkDotNet.Running;
using Vorn.Benchmarks.Paired;

namespace Vorn.Benchmarks;

/// <remarks>
/// "paired NAME [--rounds N] [--wall]" measures one benchmark (or a named set of them, one after another)
/// side by side in this process and prints its ratios, on the thread's processor time unless --wall or the
/// benchmark asks for its own clock; anything else goes to BenchmarkDotNet ("--filter '*'").
/// </remarks>
internal static class Program
{
    /// <summary>
    /// Holds factories, not instances, so that only the benchmarks asked for are constructed. A
    /// name with several factories runs them in the order listed, as "raycast" does with 2,000 and
    /// then 20,000 colliders. Pairings() is called while the table is built, whichever name is
    /// wanted.
    /// </summary>
    private static readonly (string Name, Func<IPairedBenchmark>[] Make)[] s_paired =
    [
        ("frameloop", [static () => new FrameLoopBenchmark { Routines = 1000 }]),
        ("loaderlookup", [static () => new LoaderLookupBenchmark()]),
        ("assetload", [static () => new AssetLoadBenchmark()]),
        ("bundleframes", [static () => new BundleOpenFramesBenchmark()]),
        ("textshaping", [static () => new TextShapingBenchmarks()]),
        ("download-large", [static () => new LargeDownloadBenchmark()]),
        ("download-small", [static () => new ManySmallDownloadsBenchmark()]),
        ("render", [static () => new RenderSubmissionBenchmark()]),
        ("renderscale", [static () => new RenderScaleBenchmark(), static () => new RenderScaleBenchmark { Parts = true }]),
        ("bakedlighting", [static () => new BakedLightingBenchmark()]),
        ("antialias", [static () => new AntialiasBenchmark()]),
        ("tcpthroughput", TcpConnectionThroughputBenchmark.Pairings()),
        ("raycast", [static () => new RaycastBenchmark { Colliders = 2_000 }, static () => new RaycastBenchmark { Colliders = 20_000 }]),
        ("lodchoice", [static () => new LodChoiceBenchmark()]),
        ("grass", [static () => new GrassBenchmark()]),
        ("navpath", [static () => new NavMeshPathBenchmark()]),
        ("navaids", [static () => new NavigationAidsBenchmark()]),
        ("audiostep", [static () => new AudioManagerStepBenchmark()]),
        ("uipanel", [static () => new UIPanelBenchmark()]),
        ("uiparticles", [static () => new UIParticlesBenchmark()]),
        ("tweens", [static () => new TweenBenchmark()]),
        ("recycledlist", [static () => new RecycledListBenchmark()]),
        ("spritesheets", [static () => new SpriteSheetBenchmark()]),
        ("daynight", [static () => new DayNightBlendBenchmark()]),
        ("particles", [static () => new ParticleFrameBenchmark()]),
        ("textlabels", [static () => new TextLabelBenchmark()]),
        ("uihittest", [static () => new UIHitTestBenchmark()]),
        ("inputpaste", [static () => new InputPasteBenchmark()]),
        ("htmllayout", [static () => new HtmlLayoutBenchmark()]),
        ("pbcodec", [static () => new PbCodecBenchmark(), static () => new PbCodecBenchmark { Encode = true }]),
        ("sqliteinserts", [static () => new SqliteInsertBenchmark()]),
        ("video", [static () => new VideoDecodeBenchmark()]),
        ("gpuskinning", [static () => new GpuSkinningBenchmark(), static () => new GpuSkinningBenchmark { Cpu = false }]),
        ("startup", [static () => new StartupBenchmark()]),
    ];

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "paired")
        {
            return RunPaired(args);
        }

        // Matches only when the command is the sole argument; with anything after it, the
        // arguments go to BenchmarkDotNet.
        if (args is [StartupBenchmark.EmptyWindowCommand])
        {
            return StartupBenchmark.EmptyWindow();
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int RunPaired(string[] args)
    {
        string names = string.Join(", ", s_paired.Select(static p => p.Name));
        if (args.Length < 2)
        {
            Console.Error.WriteLine($"usage: paired NAME [--rounds N] [--wall]; NAME is one of {names}");
            return 2;
        }

        // Stands unless the command line or the benchmark names another count; roundsGiven records
        // which, since a typed 101 must still win over the benchmark's own number.
        int rounds = 101;
        bool roundsGiven = false;
        PairedClockKind clock = PairedClock.Default;
        for (int i = 2; i < args.Length; i++)
        {
            // Options are checked before the name is looked up. "--rounds 2", "--rounds x" and a
            // closing "--rounds" all fall through to the error; TryParse may have overwritten
            // rounds by then, but that branch returns without using it.
            if (args[i] == "--wall")
            {
                clock = PairedClockKind.Wall;
            }
            else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[i + 1], out rounds) && rounds >= 3)
            {
                // Steps over the number, which would otherwise be read as an unknown option.
                i++;
                roundsGiven = true;
            }
            else
            {
                Console.Error.WriteLine($"unknown or bad option '{args[i]}' (--rounds takes a whole number of at least 3)");
                return 2;
            }
        }

        foreach ((string name, Func<IPairedBenchmark>[] makes) in s_paired)
        {
            if (!string.Equals(name, args[1], StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            foreach (Func<IPairedBenchmark> make in makes)
            {
                IPairedBenchmark benchmark = make();
                // Stays outside the try, so Cleanup runs only after a completed Setup;
                // PbCodecBenchmark's Cleanup, for one, disposes fields that Setup fills.
                benchmark.Setup();
                try
                {
                    // For rounds the command line wins, then the benchmark, then 101: a benchmark
                    // asking for 21 gets 21, but 51 under "--rounds 51". For the clock it is the
                    // other way round: a benchmark's own clock wins even over --wall.
                    var run = new PairedRun(benchmark.PairedName) { Rounds = roundsGiven ? rounds : benchmark.Rounds ?? rounds, Clock = benchmark.Clock ?? clock };
                    benchmark.AddCases(run);
                    // The returned medians are dropped, so a missed target shows in the table but
                    // leaves the exit code at 0.
                    run.Run(Console.Out);
                }
                finally
                {
                    // Runs even when a case throws, and before the next factory is called, so this
                    // benchmark's resources are released before another is set up.
                    benchmark.Cleanup();
                }
            }

            return 0;
        }

        // Reached only when no entry matched, because a match returns from inside the loop.
        Console.Error.WriteLine($"no paired benchmark '{args[1]}'; one of {names}");
        return 2;
    }
}
