namespace Vorn.Engine.Timing;

/// <summary>A clock that moves only when told to, for deterministic frames in tests and tools. Thread: main.</summary>
public sealed class ManualClock : IEngineClock
{
    public ManualClock(double start = 0)
    {
        Now = start;
    }

    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}
