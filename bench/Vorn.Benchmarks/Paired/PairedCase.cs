namespace Vorn.Benchmarks.Paired;

/// <summary>
/// One side of a paired benchmark: <see cref="Measure"/> runs the case a given number of times and answers
/// the nanoseconds taken on the given clock; one run is <see cref="Operations"/> operations.
/// </summary>
internal sealed record PairedCase(string Name, Func<int, PairedClockKind, long> Measure, int Operations, double? Target);
