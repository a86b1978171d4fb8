namespace Vorn.Benchmarks.Paired;

/// <summary>
/// One side of a paired benchmark: <see cref="Measure"/> runs the case a given number of times and answers
/// the elapsed time in <see cref="System.Diagnostics.Stopwatch"/> ticks; one run is
/// <see cref="Operations"/> operations.
/// </summary>
internal sealed record PairedCase(string Name, Func<int, long> Measure, int Operations, double? Target);
