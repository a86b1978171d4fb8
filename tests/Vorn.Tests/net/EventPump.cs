using Vorn.Net;

namespace Vorn.Tests.Net;

/// <summary>Drains a connection on the test's thread, waiting for its threads to hand over events in between.</summary>
internal static class EventPump
{
    /// <summary>How long a connection may go without handing over an event before the wait fails.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Runs <paramref name="drain"/> until <paramref name="done"/> holds; fails when no event comes for <see cref="Limit"/>.</summary>
    public static void Until(IConnectionProgress connection, Action drain, Func<bool> done, Func<string> waitingFor)
    {
        while (true)
        {
            long seen = connection.MovedEvents;
            drain();
            if (done())
            {
                return;
            }

            if (!connection.WaitForMoved(seen, Limit))
            {
                Assert.Fail("timed out waiting for " + waitingFor());
            }
        }
    }
}
