namespace Vorn.Benchmarks.Paired;

/// <summary>A benchmark that can also be measured side by side in one process.</summary>
internal interface IPairedBenchmark
{
    /// <summary>Names the run, as the command line asks for it.</summary>
    string PairedName { get; }

    /// <summary>The one clock the cases make sense on (wall time for work done on other threads), or none.</summary>
    PairedClockKind? Clock => null;

    /// <summary>How many rounds a run takes when the command line names none (long cases take fewer), or the default.</summary>
    int? Rounds => null;

    void Setup();

    /// <summary>Adds the cases, the baseline first.</summary>
    void AddCases(PairedRun run);

    void Cleanup();
}
