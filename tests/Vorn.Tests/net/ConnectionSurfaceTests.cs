/*
 * Checks the public surface of the clients directly from C#: sequence numbers, default settings,
 * time stamps, log lines, header bytes and behaviour after disposal. Most tests set callbacks that
 * change a local variable, connect to a development server, and call Pump until that variable
 * shows the expected state. Callbacks run inside ProcessEvents on the test's thread, so the locals
 * need no locking and a callback set after Connect still sees the events.
 */
using System.Text;
using Vorn.DevServer;
using Vorn.Net;

namespace Vorn.Tests.Net;

/// <summary>What the scripts see of each client: settings, counters, texts, disposal, failing callbacks.</summary>
public class ConnectionSurfaceTests
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void Next_sequence_counts_from_one_and_gives_one_twice_after_the_wrap()
    {
        using var connection = new TcpConnection(new RecordingNetLog());
        Assert.Equal([1u, 2u, 3u], new[] { connection.NextSequence(), connection.NextSequence(), connection.NextSequence() });

        // Starts one step before the top. The next call gives 4294967295, the one after it wraps
        // and gives 1 in place of 0, and the following call gives 1 again before counting goes on
        // with 2. Zero is not handed out.
        connection.SequenceCounter = 4294967294;
        Assert.Equal([4294967295u, 1u, 1u, 2u], new[] { connection.NextSequence(), connection.NextSequence(), connection.NextSequence(), connection.NextSequence() });
    }

    [Fact]
    public void The_first_connect_sets_the_time_outs_and_times_and_later_values_stay()
    {
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Greeting = new DevFrame(1, [1]) }).Start();
        // Both values are set before the first Connect in order to show that it replaces them with
        // 15000 and 10.
        using var connection = new TcpConnection(new RecordingNetLog()) { SendTimeout = 5, ConnectionTimeout = 3 };
        Assert.Equal((0f, 0f, -1), (connection.LastSendTime, connection.LastReceiveTime, connection.pingTime));

        connection.Connect("127.0.0.1", (ushort)server.Port);
        Assert.Equal((15000, 10), (connection.SendTimeout, connection.ConnectionTimeout));
        // The times go from 0 on a new object to -1 after Connect, which marks that nothing has
        // been sent or received yet.
        Assert.Equal((-1f, -1f), (connection.LastSendTime, connection.LastReceiveTime));

        int messages = 0;
        connection.OnSocketMessage = (_, _, _) => messages++;
        // The time passed to Pump is the clock the connection stamps with, which is why exactly
        // 2.5 is expected below.
        Pump(connection, 2.5f, () => messages == 1);
        connection.Send(2, [9]);
        // the send thread stamps its time after the write, so the echo can be in before the stamp is
        Pump(connection, 2.5f, () => messages == 2 && connection.LastSendTime >= 0);
        Assert.Equal((2.5f, 2.5f), (connection.LastSendTime, connection.LastReceiveTime));

        connection.SendTimeout = 700;
        connection.ConnectionTimeout = 4;
        // This is the second Connect on the same object. It must leave 700 and 4 alone, unlike the
        // first one.
        connection.Connect("127.0.0.1", (ushort)server.Port);
        Assert.Equal((700, 4), (connection.SendTimeout, connection.ConnectionTimeout));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_drain_goes_on()
    {
        var log = new RecordingNetLog();
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Greeting = new DevFrame(4, Encoding.UTF8.GetBytes("after")) }).Start();
        using var connection = new TcpConnection(log);
        string? body = null;
        // Connected is drained ahead of the greeting, so this exception comes first. The body can
        // be set only if the drain survives it.
        connection.OnSocketConnected = _ => throw new InvalidOperationException("script failed");
        connection.OnSocketMessage = (_, _, b) => body = Encoding.UTF8.GetString(b.Span);

        connection.Connect("127.0.0.1", (ushort)server.Port);
        Pump(connection, 1f, () => body is not null);

        Assert.Equal("after", body);
        // The log line is made up of the class name and the exception's message.
        Assert.Contains("exception TcpConnection script failed", log.Lines);
    }

    [Fact]
    public void Dispose_twice_is_harmless_and_connect_afterwards_fails_with_the_class_name()
    {
        var tcp = new TcpConnection(new RecordingNetLog());
        tcp.Dispose();
        tcp.Dispose();
        Assert.True(tcp.IsDisposed);
        Assert.Equal("TcpConnection", Assert.Throws<ObjectDisposedException>(() => tcp.Connect("127.0.0.1", 1)).ObjectName);

        var socket = new SocketConnection(new RecordingNetLog());
        socket.Dispose();
        // The object name of this class is spelled SockentConnection, the same as in its log
        // lines.
        Assert.Equal("SockentConnection", Assert.Throws<ObjectDisposedException>(() => socket.Connect("127.0.0.1", 1)).ObjectName);
        // After disposal these calls have to return quietly, where Connect throws. There is no
        // assert because an exception would fail the test by itself.
        socket.Send(1, 1, [1]);
        socket.ResumeSend();
        socket.CancelCurrentSend();
    }

    [Fact]
    public void Is_connect_available_tells_a_live_connection_from_a_closed_peer()
    {
        using DevGameServer server = new DevGameServer().Start();
        using var connection = new TcpConnection(new RecordingNetLog());
        Assert.False(connection.IsConnectAvailable());
        bool connected = false;
        bool disconnected = false;
        connection.OnSocketConnected = _ => connected = true;
        connection.OnSocketDisconnected = _ => disconnected = true;

        connection.Connect("127.0.0.1", (ushort)server.Port);
        Pump(connection, 1f, () => connected);
        Assert.True(connection.IsConnectAvailable());

        // The peer closes, and the disconnected event is drained before the state is read again,
        // so the answer does not depend on timing.
        server.WaitForSession(0, s_wait)!.Close();
        Pump(connection, 1f, () => disconnected);
        Assert.False(connection.IsConnectAvailable());
    }

    [Fact]
    public void Sequence_numbers_pass_through_both_ways_unchanged()
    {
        // Uses both ends of the uint range, so a signed conversion or a special meaning for zero
        // would show.
        var greeting = new DevFrame(1, [], SequenceF: 4294967295, SequenceB: 0);
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Framing = GameFraming.Socket, Greeting = greeting }).Start();
        var log = new RecordingNetLog();
        using var connection = new SocketConnection(log);
        var seen = new List<(ushort Type, uint F, uint B, int Length)>();
        connection.OnSocketMessage = (_, type, f, b, body) => seen.Add((type, f, b, body.Length));

        connection.Connect("127.0.0.1", (ushort)server.Port);
        Pump(connection, 1f, () => seen.Count == 1);
        connection.Send(5, 0, []);
        // The echoes carry 1 and 2 as the server's own number, so the greeting with its fixed
        // number did not use up a count.
        connection.Send(6, 4294967295, [7, 8]);
        Pump(connection, 1f, () => seen.Count == 3);

        // the server echoes with its own counter in f and the client's number in b
        Assert.Equal([(1, 4294967295u, 0u, 0), (5, 1u, 0u, 0), (6, 2u, 4294967295u, 2)], seen);
        // The header is ten bytes: four for the body length, two for the type and four for the
        // sequence number, low byte first. The length leaves the header out, so an empty body
        // gives 0.
        Assert.Equal([0, 0, 0, 0, 5, 0, 0, 0, 0, 0], server.Received[0].Header);
        Assert.Equal([2, 0, 0, 0, 6, 0, 0xFF, 0xFF, 0xFF, 0xFF], server.Received[1].Header);
        Assert.Contains("log [SockentConnection] ProcessEvent: Connection to GameServer", log.Lines);
    }

    [Fact]
    public void Tcp_frames_reach_the_server_with_the_exact_header_and_log_lines()
    {
        using DevGameServer server = new DevGameServer().Start();
        var log = new RecordingNetLog();
        using var connection = new TcpConnection(log);
        bool connected = false;
        connection.OnSocketConnected = _ => connected = true;

        connection.Connect("127.0.0.1", (ushort)server.Port);
        Pump(connection, 1f, () => connected);
        // The type has two different bytes, so the header shows their order: 0x0201 is written as
        // 1, 2.
        connection.Send(0x0201, []);
        // a body larger than any buffer of the connection's, in a pattern that shows a shifted or repeated byte
        byte[] body = new byte[30000];
        for (int i = 0; i < body.Length; i++)
        {
            // The second term changes the pattern from one 256-byte block to the next: byte 0 is
            // 0, and byte 256 is 1792 + 1, which is 1 after the cast. A block that was repeated or
            // moved by 256 bytes would therefore differ.
            body[i] = (byte)((i * 7) + (i >> 8));
        }

        connection.Send(3, body);
        Assert.True(server.WaitForReceived(2, s_wait));

        Assert.Equal([8, 0, 0, 0, 0, 0, 0, 0, 1, 2, 0, 0, 0, 0, 0, 0], server.Received[0].Header);
        Assert.Empty(server.Received[0].Body);
        // The length counts 8 bytes of the 16-byte header along with the body: 30000 + 8 is 30008,
        // or 0x7538, written low byte first as 0x38, 0x75. The empty frame above gives 8 for the
        // same reason.
        Assert.Equal([0x38, 0x75, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0], server.Received[1].Header);
        Assert.Equal(body, server.Received[1].Body);
        Assert.Contains($"log [TcpConnection] GameConnect: 127.0.0.1:{server.Port}, GameConnect: connection created", log.Lines);
        Assert.Contains("log [TcpConnection] IPAddress: 127.0.0.1", log.Lines);
        Assert.Contains("log [TcpConnection] Connect InterNetwork", log.Lines);
        Assert.Contains("log [TcpConnection] ProcessEvent: Connection to GameServer", log.Lines);
    }

    /// <summary>
    /// Drains the connection on the calling thread until the condition holds. The time goes to
    /// ProcessEvents unchanged and becomes the connection's clock. The type parameters let one
    /// helper serve both clients, whose event and send records differ.
    /// </summary>
    private static void Pump<TEvent, TSend>(ServerConnection<TEvent, TSend> connection, float time, Func<bool> done)
        where TEvent : struct, IConnectionEvent<TEvent>
        where TSend : struct, IConnectionSendRecord<TSend> =>
        EventPump.Until(connection, () => connection.ProcessEvents(time), done, () => "the condition");
}
