namespace Vorn.Engine.Routines;

/// <summary>
/// Yield to resume a routine once this many scaled seconds have passed (never before the next frame;
/// never while the time scale is 0). Immutable, so one instance can be yielded again and again.
/// Thread: any.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
