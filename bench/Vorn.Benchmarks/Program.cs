using BenchmarkDotNet.Running;
using Vorn.Benchmarks.Paired;

namespace Vorn.Benchmarks;

/// <remarks>
/// "paired NAME [--rounds N]" measures one benchmark side by side in this process and prints its ratios;
/// anything else goes to BenchmarkDotNet ("--filter '*'").
/// </remarks>
internal static class Program
{
    private static readonly (string Name, Func<IPairedBenchmark> Make)[] s_paired =
    [
        ("frameloop", static () => new FrameLoopBenchmark { Routines = 1000 }),
        ("loaderlookup", static () => new LoaderLookupBenchmark()),
        ("textshaping", static () => new TextShapingBenchmarks()),
    ];

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "paired")
        {
            return RunPaired(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int RunPaired(string[] args)
    {
        string names = string.Join(", ", s_paired.Select(static p => p.Name));
        if (args.Length < 2)
        {
            Console.Error.WriteLine($"usage: paired NAME [--rounds N]; NAME is one of {names}");
            return 2;
        }

        int rounds = 101;
        if (args.Length >= 4 && args[2] == "--rounds" && (!int.TryParse(args[3], out rounds) || rounds < 3))
        {
            Console.Error.WriteLine("--rounds takes a whole number of at least 3");
            return 2;
        }

        foreach ((string name, Func<IPairedBenchmark> make) in s_paired)
        {
            if (!string.Equals(name, args[1], StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            IPairedBenchmark benchmark = make();
            benchmark.Setup();
            try
            {
                var run = new PairedRun(benchmark.PairedName) { Rounds = rounds };
                benchmark.AddCases(run);
                run.Run(Console.Out);
            }
            finally
            {
                benchmark.Cleanup();
            }

            return 0;
        }

        Console.Error.WriteLine($"no paired benchmark '{args[1]}'; one of {names}");
        return 2;
    }
}
