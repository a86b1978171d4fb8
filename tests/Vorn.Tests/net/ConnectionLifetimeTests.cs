/*
 * Stops a connection at a chosen moment with a manual timer, a blocking resolver and reset events,
 * then disposes or drains it and checks what is left. The connection's threads queue events, while
 * the test thread plays the main thread and delivers them through ProcessEvents, directly or by
 * way of Drain. MovedEvents counts what has reached that queue, so a test can wait for an arrival
 * without delivering it.
 */
using System.Net;
using System.Text;
using Vorn.DevServer;
using Vorn.Net;

namespace Vorn.Tests.Net;

/// <summary>How a connection's threads and wake-ups end, and how its drain hands events over.</summary>
public class ConnectionLifetimeTests
{
    /// <summary>
    /// An upper limit that turns a hang into a failure, not a delay: the waits end as soon as their
    /// condition is met.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How far the connect has got at the moment of disposal.
    /// </summary>
    public enum Stage
    {
        NeverConnected,
        Resolving,
        Connecting,
        Connected,
    }

    [Theory]
    [InlineData(Stage.NeverConnected)]
    [InlineData(Stage.Resolving)]
    [InlineData(Stage.Connecting)]
    [InlineData(Stage.Connected)]
    public void Dispose_ends_every_thread_and_releases_the_wake_ups(Stage stage)
    {
        using DevGameServer server = new DevGameServer().Start();
        // Only the Connecting stage holds the timer, which keeps the attempt open until Release;
        // the others let it pass.
        var timer = new ManualConnectTimer(stage == Stage.Connecting ? ManualConnectTimer.Outcome.HoldThenTimeOut : ManualConnectTimer.Outcome.Pass);
        using var resolving = new ManualResetEventSlim();
        using var resolved = new ManualResetEventSlim();
        Func<string, IPAddress[]> resolver = _ =>
        {
            // between closing the earlier link and adopting the new one
            resolving.Set();
            resolved.Wait(s_wait);
            return [IPAddress.Loopback];
        };
        var connection = new TcpConnection(new RecordingNetLog(), timer, stage == Stage.Resolving ? resolver : null);
        if (stage != Stage.NeverConnected)
        {
            connection.Connect("127.0.0.1", (ushort)server.Port);
        }

        if (stage == Stage.Resolving)
        {
            Assert.True(resolving.Wait(s_wait));
        }
        else if (stage == Stage.Connecting)
        {
            Assert.True(timer.WaitUntilHeld());
        }
        else if (stage == Stage.Connected)
        {
            // WaitForMoved returns once the count exceeds its argument, so 0 waits for the first
            // event, the connect.
            Assert.True(Progress(connection).WaitForMoved(0, s_wait));
        }

        // Dispose comes before the two releases, so it meets threads that are still held. The
        // other way round, the connect could finish first and the stage under test would be gone.
        connection.Dispose();
        timer.Release();
        resolved.Set();

        // The threads are joined first, so the checks below read a state that none of them can
        // still change.
        Assert.True(connection.JoinThreads(s_wait), "a connection thread outlived the disposal");
        Assert.True(connection.WakeUpsReleased);
        Assert.False(connection.IsSocketConnected);
    }

    [Fact]
    public void Connect_after_dispose_fails_before_any_thread_starts()
    {
        var connection = new SocketConnection(new RecordingNetLog());
        connection.Dispose();

        Assert.Throws<ObjectDisposedException>(() => connection.Connect("127.0.0.1", 1));

        // the first connect's set-up never ran
        Assert.Equal((0, 0), (connection.SendTimeout, connection.ConnectionTimeout));
        // No thread ever started, so none was there to release the wake-ups: Dispose must have
        // done it.
        Assert.True(connection.WakeUpsReleased);
    }

    [Fact]
    public void Callbacks_run_with_no_lock_held_so_events_keep_reaching_the_main_thread()
    {
        var replies = new Dictionary<ushort, IReadOnlyList<DevFrame>>
        {
            [1] = [new DevFrame(10, Encoding.UTF8.GetBytes("first"))],
            [2] = [new DevFrame(11, Encoding.UTF8.GetBytes("second"))],
        };
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Replies = replies }).Start();
        using var connection = new TcpConnection(new RecordingNetLog());
        var seen = new List<ushort>();
        bool arrivedDuringCallback = false;
        // This starts a chain: request 1 brings reply 10, whose callback sends request 2, which
        // brings reply 11.
        connection.OnSocketConnected = c => c.Send(1, []);
        connection.OnSocketMessage = (c, type, _) =>
        {
            seen.Add(type);
            if (type == 10)
            {
                // the reply to this send must reach the main thread's queue while the callback still runs
                long moved = Progress(c).MovedEvents;
                c.Send(2, []);
                // The count was taken before the send, so even a very fast reply counts as new. If
                // delivery held a lock that the receiving side needs, this wait would run out and
                // return false.
                arrivedDuringCallback = Progress(c).WaitForMoved(moved, s_wait);
            }
        };

        connection.Connect("127.0.0.1", (ushort)server.Port);
        Drain(connection, () => seen.Count == 2);

        Assert.True(arrivedDuringCallback);
        Assert.Equal([10, 11], seen);
    }

    [Fact]
    public void A_callback_that_disposes_its_connection_ends_the_delivery()
    {
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Fault = GameFault.BadLength }).Start();
        var connection = new TcpConnection(new RecordingNetLog());
        var seen = new List<string>();
        connection.OnSocketConnected = _ => seen.Add("connected");
        connection.OnSocketError = (c, _) =>
        {
            seen.Add("error");
            c.Dispose();
        };
        connection.OnSocketDisconnected = _ => seen.Add("disconnected");
        connection.Connect("127.0.0.1", (ushort)server.Port);
        // Just the connect is delivered here, which leaves the queue empty before the bad reply is
        // provoked.
        Drain(connection, () => seen.Count == 1);

        // the bad reply raises Error and Disconnected back to back: both wait for the same drain
        long moved = Progress(connection).MovedEvents;
        connection.Send(2, []);
        // Passing moved + 1 waits for two new events: with a count of 1 before the send, it
        // returns at 3.
        Assert.True(Progress(connection).WaitForMoved(moved + 1, s_wait));
        connection.ProcessEvents(1f);
        // The second call shows that the queued disconnect is dropped for good and not merely put
        // off to a later drain.
        connection.ProcessEvents(1f);

        Assert.Equal(["connected", "error"], seen);
        // The disposal ran inside a callback, and the threads must still come to an end.
        Assert.True(connection.JoinThreads(s_wait));
    }

    private static IConnectionProgress Progress(TcpConnection connection) => connection;

    /// <summary>
    /// Every delivery carries the fixed game time 1. One call can deliver more events than the
    /// condition needs.
    /// </summary>
    private static void Drain(TcpConnection connection, Func<bool> done) =>
        EventPump.Until(connection, () => connection.ProcessEvents(1f), done, () => "the condition");
}
