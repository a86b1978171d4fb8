namespace Vorn.Benchmarks.Paired;

/// <summary>A benchmark that can also be measured side by side in one process.</summary>
internal interface IPairedBenchmark
{
    /// <summary>Names the run, as the command line asks for it.</summary>
    string PairedName { get; }

    void Setup();

    /// <summary>Adds the cases, the baseline first.</summary>
    void AddCases(PairedRun run);

    void Cleanup();
}
