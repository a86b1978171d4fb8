using Vorn.Core.Host;

namespace Vorn.Core;

/// <summary>The host of the named waits' routines; its reset stops them all.</summary>
/// <remarks>Thread: main only. The scheduler made last in a context is its <see cref="Instance"/>.</remarks>
public sealed class VORNScheduler
{
    public VORNScheduler(IRoutineHost host)
    {
        Host = host;
        CoreContext.Current.Waits.Scheduler = this;
    }

    /// <summary>The scheduler, or none before one is made.</summary>
    public static VORNScheduler? Instance => CoreContext.Current.Waits.Scheduler;

    internal IRoutineHost Host { get; }

    /// <summary>Stops every routine on the scheduler, which cancels every pending wait.</summary>
    public void Reset() => Host.StopAllRoutines();

    public void Run()
    {
    }
}
