using System.Diagnostics;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Wall-clock deltas; when a target rate is given, waits out the rest of each frame. The rate is read
/// every frame, so a game that changes its frame rate is followed at once. Main thread only.
/// </summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly Func<int>? _targetFramesPerSecond;
    private long _last;

    /// <param name="targetFramesPerSecond">Frames per second to pace to; null, or a result of 0 or less, for no pacing.</param>
    public RealFrameClock(Func<int>? targetFramesPerSecond = null)
    {
        _targetFramesPerSecond = targetFramesPerSecond;
        _last = Stopwatch.GetTimestamp();
    }

    public double NextDelta()
    {
        long now = Stopwatch.GetTimestamp();
        int rate = _targetFramesPerSecond?.Invoke() ?? 0;
        if (rate > 0)
        {
            long due = _last + Stopwatch.Frequency / rate;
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
