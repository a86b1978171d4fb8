namespace Vorn.Engine.Raylib;

/// <summary>Every frame lasts exactly <see cref="Step"/> seconds; runs as fast as the loop can. Main thread only.</summary>
public sealed class FixedFrameClock : IFrameClock
{
    public FixedFrameClock(double step)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        Step = step;
    }

    public double Step { get; }

    public double NextDelta() => Step;
}
