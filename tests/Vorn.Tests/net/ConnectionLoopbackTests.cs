/*
 * Runs both game clients over loopback against a development server that can be told to misbehave,
 * and checks the events that come out. Serve starts a server with a framing, an optional fault and
 * an optional greeting; ClientProbe wraps the client for the same framing and records its events
 * as text. A test connects, pumps until an expected event or count has been drained, then compares
 * the recorded list. The network side queues events and the test thread drains them by pumping, so
 * the order of pumping, sending and closing is part of what is tested.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Vorn.DevServer;
using Vorn.Net;

namespace Vorn.Tests.Net;

/// <summary>Both clients against the development server: event order, fault modes, reconnects.</summary>
public partial class ConnectionLoopbackTests
{
    /// <summary>
    /// Upper bound for waits on the server side. It limits how long a broken run can hang, while a
    /// passing run goes on as soon as the condition holds.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    [GeneratedRegex(@" seq \d+/\d+")]
    private static partial Regex SequencePart();

    /// <summary>
    /// Removes the sequence numbers from message events so that one expected list serves both
    /// framings. For example, "message 2 ping seq 1/0" becomes "message 2 ping", and an event
    /// without that part stays as it is.
    /// </summary>
    private static string[] Plain(IEnumerable<string> events) => [.. events.Select(e => SequencePart().Replace(e, string.Empty))];

    private static DevFrame Frame(ushort type, string body) => new(type, Encoding.UTF8.GetBytes(body));

    private static DevGameServer Serve(GameFraming framing, GameFault fault = GameFault.None, DevFrame? greeting = null) =>
        new DevGameServer(new DevGameServerOptions { Framing = framing, Fault = fault, Greeting = greeting }).Start();

    /// <summary>
    /// Theory data for the tests that must hold for both clients alike. Tests whose cases differ by
    /// framing list their own inline data instead.
    /// </summary>
    public static TheoryData<GameFraming> Framings => new() { GameFraming.Tcp, GameFraming.Socket };

    [Theory]
    [MemberData(nameof(Framings))]
    public void Events_arrive_in_order_connected_messages_disconnected(GameFraming framing)
    {
        using DevGameServer server = Serve(framing, greeting: Frame(1, "hi"));
        using ClientProbe client = ClientProbe.Create(framing);

        client.Connect(server.Port);
        // The two events are connected and the greeting. Draining both before the send fixes the
        // place of the echo as the third event.
        client.PumpUntilEvents(2);
        client.Send(2, "ping");
        client.PumpUntilEvents(3);
        // Session indexes count from zero in the order the server took the connections, so 0 is
        // this client's session. Closing it on the server makes the disconnect come from the peer.
        server.WaitForSession(0, s_wait)!.Close();
        client.PumpUntilEvent("disconnected");
        // Settling before the comparison gives a surplus event the chance to be recorded, and the
        // exact list then fails on it.
        client.Settle();

        Assert.Equal(["connected", "message 1 hi", "message 2 ping", "disconnected"], Plain(client.Events));
        Assert.True(client.IsClosed);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_greeting_never_overtakes_the_connected_event(GameFraming framing)
    {
        using DevGameServer server = Serve(framing, greeting: Frame(1, "hello"));
        // The order depends on how threads interleave, so one good run proves little. Ten fresh
        // connections to the same server repeat the race.
        for (int i = 0; i < 10; i++)
        {
            using ClientProbe client = ClientProbe.Create(framing);
            client.Connect(server.Port);
            client.PumpUntilEvents(2);
            Assert.Equal(["connected", "message 1 hello"], Plain(client.Events));
        }
    }

    [Theory]
    [InlineData(GameFraming.Tcp, 1)]
    [InlineData(GameFraming.Tcp, 5)]
    [InlineData(GameFraming.Socket, 1)]
    [InlineData(GameFraming.Socket, 3)]
    public void Frames_written_in_small_pieces_arrive_whole(GameFraming framing, int splitSize)
    {
        // Seeding with the split size keeps the bytes the same on each run. With a split size of
        // 5, a 3000-byte body alone spans 600 pieces, so the reader must join many partial reads.
        byte[] big = new byte[3000];
        new Random(splitSize).NextBytes(big);
        using var server = new DevGameServer(new DevGameServerOptions
        {
            Framing = framing,
            Fault = GameFault.SplitWrites,
            SplitSize = splitSize,
            Greeting = new DevFrame(1, []),
        }).Start();
        using ClientProbe client = ClientProbe.Create(framing);
        var bodies = new List<byte[]>();
        client.Connect(server.Port);
        client.PumpUntilEvents(2);

        client.Send(7, big);
        // A short frame straight after the big one shows that the reader finds the next header at
        // the right byte.
        client.Send(8, "x");
        client.PumpUntilEvents(4);

        // The greeting has an empty body, hence the trailing space after "message 1". The big body
        // appears in the event text as a length, so this line proves its size and place but not
        // its content.
        Assert.Equal(["connected", "message 1 ", "message 7 <3000 bytes>", "message 8 x"], Plain(client.Events));
        // Compares the upload byte for byte, which the event text can't show.
        Assert.Equal(big, server.Received[0].Body);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_burst_of_bodies_round_the_read_size_arrives_byte_for_byte(GameFraming framing)
    {
        // either side of the client's read buffer, larger bodies read straight into their arrays, and frames
        // that start inside another frame's read
        int[] sizes = [65535, 65536, 65537, 3, 200_000, 0, 131_072, 140_001, 1];
        // A fixed seed makes a failing body reproducible.
        var random = new Random(11);
        byte[][] bodies = [.. sizes.Select(size =>
        {
            byte[] body = new byte[size];
            random.NextBytes(body);
            return body;
        })];
        // One request of type 9 makes the server answer with nine frames of type 10 in the order
        // of the sizes, so frames follow each other closely enough to share reads.
        var replies = new Dictionary<ushort, IReadOnlyList<DevFrame>> { [9] = [.. bodies.Select(b => new DevFrame(10, b))] };
        using var server = new DevGameServer(new DevGameServerOptions { Framing = framing, Replies = replies }).Start();
        using ClientProbe client = ClientProbe.Create(framing);

        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        client.Send(9, "burst");
        // One connected event plus nine messages makes ten. The zero-length body counts as a
        // message too.
        client.PumpUntilEvents(1 + sizes.Length);

        // Compares the number, order and content of the bodies, so a swapped, shifted or truncated
        // one fails.
        Assert.Equal(bodies, client.Bodies);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_close_in_the_middle_of_a_frame_ends_without_error_or_partial_message(GameFraming framing)
    {
        using DevGameServer server = Serve(framing, GameFault.CloseMidFrame, Frame(1, "hi"));
        using ClientProbe client = ClientProbe.Create(framing);

        client.Connect(server.Port);
        // The greeting arrives whole in spite of the fault, which shows that the connection worked
        // before the reply to the next send is cut.
        client.PumpUntilEvents(2);
        client.Send(2, "this reply is cut in half");
        client.PumpUntilEvent("disconnected");
        client.Settle();

        Assert.Equal(["connected", "message 1 hi", "disconnected"], Plain(client.Events));
        // The log is the evidence that the receive path saw the close. The comparison stops after
        // "True " because the rest of the line is not pinned here.
        Assert.Contains(client.Log.Lines, l => l.StartsWith("log HandleDataReceived:OnClosed_0, streamEmpty True ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_reset_ends_the_connection_without_error(GameFraming framing)
    {
        using DevGameServer server = Serve(framing, GameFault.Reset);
        using ClientProbe client = ClientProbe.Create(framing);

        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        client.Send(2, "ping");
        client.PumpUntilEvent("disconnected");
        client.Settle();

        // Compared without Plain, since connected and disconnected events carry no sequence part.
        Assert.Equal(["connected", "disconnected"], client.Events);
        // The socket exception must show up in the log while the event list above stays free of
        // errors: a reset counts as an ordinary end of the connection.
        Assert.Contains(client.Log.Lines, l => l.StartsWith("log HandleDataReceived:SocketException-", StringComparison.Ordinal));
        Assert.Contains(client.Log.Lines, l => l == "log HandleDataReceived:OnClosed_0, streamEmpty False 0");
    }

    /// <summary>
    /// The Tcp length counts 8 header bytes as well as the body, so 7 is one below the smallest
    /// valid value and 16 MiB + 9 is one above a 16 MiB body. The Socket length counts the body
    /// alone: 0 is a valid empty frame and therefore not listed, and 16 MiB + 1 is the first value
    /// too large. uint.MaxValue would turn into -1 if it were read as a signed number.
    /// </summary>
    [Theory]
    [InlineData(GameFraming.Tcp, 0u)]
    [InlineData(GameFraming.Tcp, 7u)]
    [InlineData(GameFraming.Tcp, 16u * 1024 * 1024 + 9)]
    [InlineData(GameFraming.Tcp, uint.MaxValue)]
    [InlineData(GameFraming.Socket, 16u * 1024 * 1024 + 1)]
    [InlineData(GameFraming.Socket, uint.MaxValue)]
    public void A_bad_length_raises_an_error_then_disconnected(GameFraming framing, uint badLength)
    {
        using var server = new DevGameServer(new DevGameServerOptions { Framing = framing, Fault = GameFault.BadLength, BadLength = badLength }).Start();
        using ClientProbe client = ClientProbe.Create(framing);

        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        client.Send(2, "ping");
        client.PumpUntilEvent("disconnected");
        client.Settle();

        // Asserting the count with a message prints the events themselves on failure, and it
        // guards the index reads below.
        Assert.True(client.Events.Count == 3, string.Join(" | ", client.Events));
        Assert.Equal("connected", client.Events[0]);
        Assert.StartsWith("error Bad frame length ", client.Events[1], StringComparison.Ordinal);
        Assert.Equal("disconnected", client.Events[2]);
        // The same error must also reach the log when the event is drained. The text between the
        // bracket and ProcessEvent is left open.
        Assert.Contains(client.Log.Lines, l => l.StartsWith("log [", StringComparison.Ordinal) && l.Contains("ProcessEvent: game error: Bad frame length", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_write_stalled_past_its_time_out_pauses_and_resumes_without_repeating_bytes(GameFraming framing)
    {
        using DevGameServer server = Serve(framing, GameFault.StallReads);
        using ClientProbe client = ClientProbe.Create(framing);
        // The server does not read at first, so the body has to be larger than what the socket
        // buffers on both ends take in. Otherwise the write would finish and no time-out would
        // occur.
        byte[] big = new byte[2 * 1024 * 1024];
        new Random(5).NextBytes(big);

        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        // Set after connecting, because a first Connect puts its own default in place of an
        // earlier value, as ConnectionSurfaceTests shows for TcpConnection. It must come before
        // the send that is meant to stall.
        client.SendTimeout = 200;
        client.Send(3, big);
        client.Send(4, "after");
        client.PumpUntilEvent("send-timeout");

        // The server has to read again and the time-out has to be long again before the send
        // resumes. With 200 ms still in force the rest of the frame could stall a second time and
        // add another send-timeout event.
        server.WaitForSession(0, s_wait)!.ResumeReads();
        client.SendTimeout = 15000;
        client.ResumeSend();
        Assert.True(server.WaitForReceived(2, s_wait), $"{server.Received.Count} frames; {string.Join(" | ", client.Log.Lines)}");
        client.PumpUntilEvents(4);

        // One frame of each type, in order. If the resumed write started again at the first byte,
        // the server would take the repeated bytes as the rest of the body and the framing after
        // it would be lost.
        Assert.Equal([3, 4], server.Received.Select(f => (int)f.Type));
        Assert.Equal(big, server.Received[0].Body);
        Assert.Equal("after", Encoding.UTF8.GetString(server.Received[1].Body));
        // 2 * 1024 * 1024 is 2097152, the length shown for the echoed body.
        Assert.Equal(["connected", "send-timeout", "message 3 <2097152 bytes>", "message 4 after"], Plain(client.Events));
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void Cancelling_a_partly_written_frame_closes_the_connection(GameFraming framing)
    {
        using DevGameServer server = Serve(framing, GameFault.StallReads);
        using ClientProbe client = ClientProbe.Create(framing);

        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        client.SendTimeout = 200;
        client.Send(3, new byte[2 * 1024 * 1024]);
        client.PumpUntilEvent("send-timeout");
        // Part of the frame is already on the wire, so the peer would read the next frame's bytes
        // as the missing rest of this body. Cancelling therefore has to end the connection instead
        // of moving on to the next frame.
        client.CancelCurrentSend();
        client.PumpUntilEvent("disconnected");

        Assert.Equal(["connected", "send-timeout", "disconnected"], client.Events);
        Assert.False(client.IsSocketConnected);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_reconnected_client_reports_its_later_drop(GameFraming framing)
    {
        using DevGameServer server = Serve(framing);
        using ClientProbe client = ClientProbe.Create(framing);

        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        server.WaitForSession(0, s_wait)!.Close();
        client.PumpUntilEvents(2);
        Assert.True(client.IsClosed);

        // Reuses the same client object, so what the first drop left behind, such as IsClosed, has
        // to be reset by Connect.
        client.Connect(server.Port);
        client.PumpUntilEvents(3);
        Assert.False(client.IsClosed);
        client.Send(5, "again");
        client.PumpUntilEvents(4);
        // The second connection is session 1. Closing it checks that the disconnected event
        // already raised for session 0 does not suppress this one.
        server.WaitForSession(1, s_wait)!.Close();
        client.PumpUntilEvents(5);
        client.Settle();

        Assert.Equal(["connected", "disconnected", "connected", "message 5 again", "disconnected"], Plain(client.Events));
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_timed_out_connect_ignores_its_late_completion_and_the_next_connect_works(GameFraming framing)
    {
        using DevGameServer server = Serve(framing);
        // The timer replaces the real wait, so the time-out happens without ten seconds passing,
        // and the connect still completes afterwards.
        var timer = new ManualConnectTimer(ManualConnectTimer.Outcome.TimeOutLate);
        using ClientProbe client = ClientProbe.Create(framing, timer);

        client.Connect(server.Port);
        client.PumpUntilEvent("connect-timeout");
        client.Settle();
        // After settling, the late completion must have added no connected event, and the socket
        // it produced must not count as the client's.
        Assert.Equal(["connect-timeout"], client.Events);
        Assert.False(client.IsSocketConnected);
        Assert.Equal(TimeSpan.FromSeconds(10), timer.LastTimeout);
        Assert.Contains(client.Log.Lines, l => l.EndsWith("] connectcallback: Connect Timed out, timeout:10", StringComparison.Ordinal));

        client.Connect(server.Port);
        client.PumpUntilEvents(2);
        // The timed-out attempt also reached the server and took session 0, so the working
        // connection is session 1.
        server.WaitForSession(1, s_wait)!.Close();
        client.PumpUntilEvents(3);

        Assert.Equal(["connect-timeout", "connected", "disconnected"], client.Events);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_stale_connect_attempt_never_closes_a_newer_connection(GameFraming framing)
    {
        using DevGameServer server = Serve(framing);
        var timer = new ManualConnectTimer(ManualConnectTimer.Outcome.HoldThenTimeOut);
        using ClientProbe client = ClientProbe.Create(framing, timer);

        client.Connect(server.Port);
        // Fixes the order: the first attempt has to be parked in the timer before the second
        // Connect starts, or the test would not show an old attempt meeting a newer connection.
        Assert.True(timer.WaitUntilHeld());
        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        // Lets the older attempt run into its time-out while the newer connection is live. Its
        // clean-up may touch nothing but its own socket, and no connect-timeout event may appear.
        timer.Release();
        client.Settle();

        // An echo over the newer connection proves that it still works in both directions.
        client.Send(6, "still here");
        client.PumpUntilEvents(2);
        Assert.Equal(["connected", "message 6 still here"], Plain(client.Events));
        Assert.True(client.IsSocketConnected);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void Sends_while_not_connected_are_dropped(GameFraming framing)
    {
        using DevGameServer server = Serve(framing);
        using ClientProbe client = ClientProbe.Create(framing);

        client.Send(1, "before connect");
        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        client.Send(2, "while connected");
        // The server must have the frame before the disconnect, which could otherwise discard it
        // while it is still queued.
        Assert.True(server.WaitForReceived(1, s_wait));
        client.Disconnect(false);
        // Sent before the disconnected event is drained, so the refusal has to follow from
        // Disconnect itself and not from the event.
        client.Send(3, "after disconnect");
        client.PumpUntilEvent("disconnected");
        client.Settle();

        Assert.Equal([2], server.Received.Select(f => (int)f.Type));
    }

    [Theory]
    [InlineData(GameFraming.Tcp, false)]
    [InlineData(GameFraming.Tcp, true)]
    [InlineData(GameFraming.Socket, false)]
    [InlineData(GameFraming.Socket, true)]
    public void Disconnect_raises_disconnected_once(GameFraming framing, bool force)
    {
        using DevGameServer server = Serve(framing);
        using ClientProbe client = ClientProbe.Create(framing);
        client.Connect(server.Port);
        client.PumpUntilEvent("connected");

        client.Disconnect(force);
        // The second call finds the connection already closing and must not queue another
        // disconnected event.
        client.Disconnect(force);
        client.PumpUntilEvent("disconnected");
        client.Settle();

        Assert.Equal(["connected", "disconnected"], client.Events);
        // The socket client's log prefix is spelled SockentConnection, and the check matches it to
        // the letter.
        string prefix = framing == GameFraming.Tcp ? "[TcpConnection] " : "[SockentConnection] ";
        Assert.Contains("log " + prefix + "stream dispose", client.Log.Lines);
        Assert.Contains("log " + prefix + "_client dispose", client.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_message_that_reaches_the_main_thread_after_the_close_is_dropped(GameFraming framing)
    {
        using DevGameServer server = Serve(framing);
        using ClientProbe client = ClientProbe.Create(framing);
        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        // The count in the wait below runs from the start of the connection: 2 means connected,
        // which is already drained, plus the echo.
        client.Send(2, "echo me");
        // the echo has been received and queued, not yet drained
        client.WaitUntilQueued(2);
        // The receive time is set when the bytes arrive and not when the message is drained, as
        // the echo is still waiting here.
        Assert.Equal(client.Time, client.LastReceiveTime);

        // Disconnect comes while the echo is queued. The next drain has to skip it and still
        // deliver disconnected.
        client.Disconnect(false);
        client.PumpUntilEvent("disconnected");

        Assert.Equal(["connected", "disconnected"], client.Events);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_refused_connect_raises_the_socket_error_text_only(GameFraming framing)
    {
        int port;
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            // Port 0 lets the system pick a free port. Disposing the probe, which never listens,
            // leaves a port number where a connect is refused.
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        using ClientProbe client = ClientProbe.Create(framing);
        client.Connect(port);
        client.PumpUntilEvent("error");
        client.Settle();

        // The text holds the SocketError name and its value, 10061, whatever the platform's native
        // code is. Assert.Single also shows that no disconnected event follows a connection that
        // never came up.
        Assert.StartsWith("error +ConnectionRefused;10061;", Assert.Single(client.Events), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void Resolver_failures_become_error_events(GameFraming framing)
    {
        using ClientProbe unresolved = ClientProbe.Create(framing, resolver: _ => throw new SocketException((int)SocketError.HostNotFound));
        // The resolver passed in throws before an address exists, so neither the host name nor
        // port 1 is contacted.
        unresolved.Connect(1, "game.invalid");
        unresolved.PumpUntilEvent("error");
        Assert.StartsWith("error +HostNotFound;11001;", Assert.Single(unresolved.Events), StringComparison.Ordinal);

        using ClientProbe empty = ClientProbe.Create(framing, resolver: _ => []);
        // Here the resolver succeeds with an empty list. That is a separate path, as no socket
        // exception supplies the text, and the client must still report an error.
        empty.Connect(1, "game.invalid");
        empty.PumpUntilEvent("error");
        Assert.Equal(["error Host game.invalid resolves to no address"], empty.Events);
        string prefix = framing == GameFraming.Tcp ? "[TcpConnection] " : "[SockentConnection] ";
        Assert.Contains(empty.Log.Lines, l => l.StartsWith("error " + prefix + "Connect: Failed to create TcpClient:\n", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_flooding_server_overflows_the_bounded_queue_into_an_error(GameFraming framing)
    {
        var replies = new Dictionary<ushort, IReadOnlyList<DevFrame>>
        {
            [9] = Enumerable.Range(0, 10).Select(i => Frame(10, "r" + i)).ToList(),
        };
        using var server = new DevGameServer(new DevGameServerOptions { Framing = framing, Replies = replies }).Start();
        using ClientProbe client = ClientProbe.Create(framing);
        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        // Set once connected has been drained, so that event takes up no room. The bound of 3 then
        // admits r0, r1 and r2, and r3 is the message that overflows.
        client.MaxQueuedEvents = 3;

        client.Send(9, "flood");
        // connected, three messages, the error and disconnected, all queued before the first drain
        client.WaitUntilQueued(6);
        // The link closes as soon as the queue overflows, without waiting for the main thread to
        // drain.
        Assert.True(client.Link?.IsClosed == true);
        client.PumpUntilEvent("disconnected");

        // Messages accepted before the overflow are still delivered, unlike those pending at a
        // local Disconnect. The error and disconnected come after them and are queued although the
        // bound is reached.
        Assert.Equal(["connected", "message 10 r0", "message 10 r1", "message 10 r2"], Plain(client.Events.Take(4)));
        Assert.StartsWith("error Incoming queue full", client.Events[4], StringComparison.Ordinal);
        Assert.Equal("disconnected", client.Events[5]);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_peer_that_never_reads_meets_the_send_queue_bound_with_an_error_and_a_disconnect(GameFraming framing)
    {
        const long bound = 1024 * 1024;
        using DevGameServer server = Serve(framing, GameFault.StallReads);
        using ClientProbe client = ClientProbe.Create(framing);
        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        client.MaxSendQueueBytes = bound;

        byte[] body = new byte[64 * 1024];
        int sent = 0;
        long most = 0;
        // far more than the socket buffers and the bound together can hold
        while (client.IsSocketConnected && sent < 1000)
        {
            // Nothing is pumped in this loop, so the drop has to show in IsSocketConnected before
            // its events are drained. The limit of 1000 sends, about 65 MB, ends the loop if the
            // bound does not work.
            client.Send(3, body);
            sent++;
            most = Math.Max(most, client.QueuedSendBytes);
        }

        client.PumpUntilEvent("disconnected");
        client.Send(4, "after the drop");
        client.Settle();

        // A minimum of 1 shows that frames really waited, and the maximum shows that a frame is
        // refused before it would push the queue over the bound.
        Assert.InRange(most, 1, bound);
        // Fewer than 1000 sends means that the drop ended the loop and not the limit.
        Assert.InRange(sent, 2, 999);
        Assert.True(client.Events.Count == 3, string.Join(" | ", client.Events));
        Assert.Equal("connected", client.Events[0]);
        Assert.Matches(@"^error Send queue full: \d+ frames, \d+ bytes waiting, \d+ more refused$", client.Events[1]);
        Assert.Equal("disconnected", client.Events[2]);
        // The drop empties the queue, and the send made after it must not be counted either.
        Assert.Equal(0, client.QueuedSendBytes);
        Assert.False(client.IsSocketConnected);
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_connected_socket_sends_at_once_in_segments_its_send_buffer_holds_twice(GameFraming framing)
    {
        using DevGameServer server = Serve(framing);
        using ClientProbe client = ClientProbe.Create(framing);

        client.Connect(server.Port);
        client.PumpUntilEvent("connected");
        Socket socket = client.Link!.Socket;

        // otherwise a lone segment waits for the peer's delayed acknowledgement: about 2 MB/s upwards on loopback
        Assert.True(socket.NoDelay);
        if (OperatingSystem.IsLinux())
        {
            // Linux gives its loopback interface a 65536-byte MTU by default, so a segment of at
            // most 1460 bytes shows that the size was capped on the socket.
            Assert.InRange(ConnectionSockets.MaxSegment(socket), 1, 1460);
        }
    }
}
