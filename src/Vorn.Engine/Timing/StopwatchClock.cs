using System.Diagnostics;

namespace Vorn.Engine.Timing;

/// <summary>The monotonic system clock. Thread: any.</summary>
public sealed class StopwatchClock : IEngineClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}
