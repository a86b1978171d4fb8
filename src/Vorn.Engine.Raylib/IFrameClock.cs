namespace Vorn.Engine.Raylib;

/// <summary>Source of frame deltas for a host. Main thread only.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the previous call (the first call measures from the clock's creation).</summary>
    double NextDelta();
}
