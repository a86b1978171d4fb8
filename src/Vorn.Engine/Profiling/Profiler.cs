using System.Diagnostics;

namespace Vorn.Engine.Profiling;

/// <summary>
/// Named timing samples of one engine: <see cref="BeginSample"/> and <see cref="EndSample"/> bracket a piece of
/// work, and each name keeps its call count and total time. Samples nest; an end without a begin is ignored.
/// </summary>
/// <remarks>Bounded: 256 nested samples and 1,024 names at most, past which samples are dropped with one warning. Thread: main only.</remarks>
public sealed class Profiler
{
    public const int MaxDepth = 256;
    public const int MaxNames = 1024;

    private readonly Engine _engine;
    private readonly Dictionary<string, SampleTotal> _totals = new(StringComparer.Ordinal);
    private readonly Stack<(string Name, long Start)> _open = new();
    private bool _warned;

    internal Profiler(Engine engine) => _engine = engine;

    /// <summary>Whether samples are taken; off, begin and end do nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Samples begun and not yet ended.</summary>
    public int OpenCount => _open.Count;

    public void BeginSample(string name)
    {
        _engine.CheckMainThread(nameof(BeginSample));
        ArgumentNullException.ThrowIfNull(name);
        if (!Enabled)
        {
            return;
        }

        if (_open.Count >= MaxDepth || (!_totals.ContainsKey(name) && _totals.Count >= MaxNames))
        {
            if (!_warned)
            {
                _warned = true;
                _engine.Log(LogKind.Warning, $"Profiler: more than {MaxDepth} nested samples or {MaxNames} names; later samples are dropped.");
            }

            _open.Push((string.Empty, 0));
            return;
        }

        _open.Push((name, Stopwatch.GetTimestamp()));
    }

    public void EndSample()
    {
        _engine.CheckMainThread(nameof(EndSample));
        if (!Enabled || !_open.TryPop(out (string Name, long Start) sample) || sample.Name.Length == 0)
        {
            return;
        }

        SampleTotal total = _totals.GetValueOrDefault(sample.Name);
        _totals[sample.Name] = new SampleTotal(total.Calls + 1, total.Seconds + Stopwatch.GetElapsedTime(sample.Start).TotalSeconds);
    }

    /// <summary>Calls and total seconds of a name's ended samples (zero for an unknown name).</summary>
    public SampleTotal GetTotal(string name) => _totals.GetValueOrDefault(name);

    /// <summary>Forgets every total and open sample.</summary>
    public void Clear()
    {
        _totals.Clear();
        _open.Clear();
    }
}

/// <summary>How often a sample name ended and the time spent inside it.</summary>
public readonly record struct SampleTotal(int Calls, double Seconds);
