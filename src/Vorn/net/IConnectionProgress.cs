namespace Vorn.Net;

/// <summary>
/// How far a connection's threads have got, for tests that wait for its events instead of sleeping.
/// Thread: any.
/// </summary>
internal interface IConnectionProgress
{
    /// <summary>Events handed to the main thread's queue so far.</summary>
    long MovedEvents { get; }

    /// <summary>Waits until more than <paramref name="seen"/> events have reached the main thread's queue.</summary>
    bool WaitForMoved(long seen, TimeSpan timeout);

    /// <summary>
    /// Waits until no connect attempt is running and every event raised so far has reached the main thread's
    /// queue: a drain after it sees every event that nothing new (data, a close, a send) will add to.
    /// </summary>
    bool WaitUntilQuiet(TimeSpan timeout);
}
