namespace Vorn.Engine.Timing;

/// <summary>Real time for the frame loop, in seconds from an arbitrary origin. Thread: main.</summary>
public interface IEngineClock
{
    double Now { get; }
}
