namespace Vorn.Engine.Routines;

/// <summary>
/// Yield to resume a routine once this many real seconds have passed, whatever the time scale.
/// Immutable and reusable. Thread: any.
/// </summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
