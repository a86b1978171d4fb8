using System.Diagnostics;

namespace Vorn.Engine.Raylib;

/// <summary>Wall-clock deltas; when a target rate is set, waits out the rest of each frame. Main thread only.</summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly long _ticksPerFrame;
    private long _last;

    /// <param name="targetFramesPerSecond">0 for no pacing.</param>
    public RealFrameClock(int targetFramesPerSecond = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(targetFramesPerSecond);
        _ticksPerFrame = targetFramesPerSecond == 0 ? 0 : Stopwatch.Frequency / targetFramesPerSecond;
        _last = Stopwatch.GetTimestamp();
    }

    public double NextDelta()
    {
        long now = Stopwatch.GetTimestamp();
        if (_ticksPerFrame > 0)
        {
            long due = _last + _ticksPerFrame;
            // sleeping rounds to whole milliseconds; the last stretch is waited out by yielding
            while (now < due)
            {
                long remaining = due - now;
                if (remaining > Stopwatch.Frequency / 500)
                    Thread.Sleep((int)((remaining - Stopwatch.Frequency / 1000) * 1000 / Stopwatch.Frequency));
                else
                    Thread.Yield();
                now = Stopwatch.GetTimestamp();
            }
        }
        double delta = (double)(now - _last) / Stopwatch.Frequency;
        _last = now;
        return delta;
    }
}
