using System.Globalization;

namespace Vorn.Benchmarks.Paired;

/// <summary>
/// Measures cases side by side in one process. Each round times every case once, in an order that turns
/// from round to round, and divides each case's time per operation by the baseline's in the same round, so
/// load from other processes that comes and goes weighs on both sides of a ratio alike. A run's figures are
/// the medians over its rounds, with the smallest and largest ratio beside them.
/// </summary>
/// <remarks>
/// Each case runs on this thread and is timed on <see cref="Clock"/>; a case that times itself (a program of
/// its own) answers on the clock it is given. B/op is what this thread allocated per operation.
/// </remarks>
internal sealed class PairedRun
{
    private readonly List<PairedCase> _cases = [];

    public PairedRun(string name) => Name = name;

    public string Name { get; }

    public int Rounds { get; init; } = 101;

    public PairedClockKind Clock { get; init; } = PairedClock.Default;

    /// <summary>The clock the cases read when they time themselves on another (GL timer queries), for the run's header.</summary>
    public string? TimedBy { get; set; }

    /// <summary>About how long one case runs in one round.</summary>
    public double SampleSeconds { get; init; } = 0.01;

    /// <summary>How long each case runs before the rounds, so every method has its final code.</summary>
    public double WarmupSeconds { get; init; } = 1.0;

    public IReadOnlyList<PairedCase> Cases => _cases;

    /// <summary>A case timed around <paramref name="invoke"/>; the first case added is the baseline.</summary>
    /// <param name="target">the most the ratio to the baseline may be, when the case has a goal</param>
    public void Add(string name, Action invoke, int operations = 1, double? target = null) =>
        Add(name, (count, clock) => Time(invoke, count, clock), operations, target);

    /// <summary>A case that times itself: <paramref name="measure"/> runs it n times and answers the nanoseconds taken.</summary>
    public void Add(string name, Func<int, PairedClockKind, long> measure, int operations, double? target = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(operations, 1);
        _cases.Add(new PairedCase(name, measure, operations, target));
    }

    /// <summary>Warms up, runs the rounds and prints the table and one "ratio" line per case.</summary>
    /// <returns>each case's median ratio to the baseline, the baseline's (1) first</returns>
    public double[] Run(TextWriter output)
    {
        if (_cases.Count < 2)
        {
            throw new InvalidOperationException($"{Name}: a paired run needs a baseline and at least one case.");
        }

        int[] counts = WarmUp();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        int n = _cases.Count;
        var perOperation = new double[n][];
        var allocated = new double[n][];
        for (int c = 0; c < n; c++)
        {
            perOperation[c] = new double[Rounds];
            allocated[c] = new double[Rounds];
        }

        for (int round = 0; round < Rounds; round++)
        {
            for (int k = 0; k < n; k++)
            {
                // the order turns each round, so no case always follows the same one
                int c = (round + k) % n;
                PairedCase item = _cases[c];
                double operations = (double)counts[c] * item.Operations;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long nanoseconds = item.Measure(counts[c], Clock);
                allocated[c][round] = (GC.GetAllocatedBytesForCurrentThread() - bytes) / operations;
                perOperation[c][round] = nanoseconds / operations;
            }
        }

        return Report(perOperation, allocated, output);
    }

    private static long Time(Action invoke, int count, PairedClockKind clock)
    {
        long start = PairedClock.Now(clock);
        for (int i = 0; i < count; i++)
        {
            invoke();
        }

        return PairedClock.Now(clock) - start;
    }

    /// <summary>Runs each case for the warm-up time and answers how many runs make one sample.</summary>
    private int[] WarmUp()
    {
        var counts = new int[_cases.Count];
        long warmupNanoseconds = (long)(WarmupSeconds * 1e9);
        double sampleNanoseconds = SampleSeconds * 1e9;
        for (int c = 0; c < _cases.Count; c++)
        {
            int count = 1;
            long spent = 0;
            long last;
            do
            {
                last = Math.Max(1, _cases[c].Measure(count, Clock));
                spent += last;
                if (last < sampleNanoseconds / 4 && count < int.MaxValue / 2)
                {
                    count *= 2;
                }
            }
            while (spent < warmupNanoseconds);

            counts[c] = (int)Math.Clamp(Math.Round(count * sampleNanoseconds / last), 1, int.MaxValue);
        }

        return counts;
    }

    private double[] Report(double[][] perOperation, double[][] allocated, TextWriter output)
    {
        int n = _cases.Count;
        var ratios = new double[Rounds];
        var medians = new double[n];
        CultureInfo inv = CultureInfo.InvariantCulture;
        string clock = TimedBy ?? (Clock == PairedClockKind.ThreadCpu ? "thread processor time" : "wall time");
        output.WriteLine($"== {Name}: {Rounds} rounds side by side, about {SampleSeconds * 1000:0} ms a case a round, on {clock}");
        output.WriteLine($"{"case",-22} {"ns/op",14} {"B/op",9} {"ratio",8} {"min",8} {"max",8}  target");
        var lines = new List<string>();
        for (int c = 0; c < n; c++)
        {
            PairedCase item = _cases[c];
            for (int r = 0; r < Rounds; r++)
            {
                ratios[r] = perOperation[c][r] / perOperation[0][r];
            }

            double nanoseconds = Median(perOperation[c]);
            medians[c] = Median(ratios);
            string target = item.Target is { } most
                ? string.Create(inv, $"at most {most:0.00}: {(medians[c] <= most ? "met" : "MISSED")}")
                : c == 0 ? "baseline" : string.Empty;
            output.WriteLine(string.Create(inv,
                $"{item.Name,-22} {nanoseconds,14:N1} {Median(allocated[c]),9:0.#} {medians[c],8:0.000} {ratios.Min(),8:0.000} {ratios.Max(),8:0.000}  {target}"));
            if (c > 0)
            {
                lines.Add(string.Create(inv, $"ratio {Name} {item.Name} {medians[c]:0.000}"));
            }
        }

        foreach (string line in lines)
        {
            output.WriteLine(line);
        }

        return medians;
    }

    private static double Median(double[] values)
    {
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
