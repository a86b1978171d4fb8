/*
 * Puts TcpConnection and SocketConnection behind one set of members, so that a test picks a
 * framing in Create and then makes the same calls for both. Drain passes Time to the connection's
 * ProcessEvents, which runs the callbacks, and these append to Events and Bodies. The waiting
 * methods use the connection's own progress counters in place of sleeps: PumpUntil drains as it
 * waits, WaitUntilQueued leaves events undelivered, and Settle waits for quiet before one drain.
 * Both nested probes must write the same text for the same event, or the shared tests would split
 * by framing.
 */
using System.Net;
using System.Text;
using Vorn.DevServer;
using Vorn.Lua;
using Vorn.Net;

namespace Vorn.Tests.Net;

/// <summary>
/// Drives either client the same way and writes down what its callbacks see, so that one test covers both
/// framings. Thread: the test's, which plays the main thread.
/// </summary>
internal abstract class ClientProbe : IDisposable
{
    /// <summary>
    /// One line per callback in delivery order. Nothing here clears it, so indexes and counts run
    /// from the probe's creation.
    /// </summary>
    public List<string> Events { get; } = [];

    /// <summary>Every message body, copied out of the callback, in order.</summary>
    public List<byte[]> Bodies { get; } = [];

    public RecordingNetLog Log { get; } = new();

    /// <summary>Game time handed to each drain.</summary>
    public float Time { get; set; } = 1f;

    public abstract bool IsSocketConnected { get; }

    public abstract bool IsClosed { get; }

    public abstract int SendTimeout { get; set; }

    public abstract int MaxQueuedEvents { set; }

    public abstract float LastReceiveTime { get; }

    public abstract long MaxSendQueueBytes { set; }

    internal abstract long QueuedSendBytes { get; }

    /// <summary>
    /// Default arguments come from the receiver's static type. The nested probes are private, so
    /// outside callers hold a ClientProbe and get the default host from here, although the
    /// overrides declare none.
    /// </summary>
    public abstract void Connect(int port, string host = "127.0.0.1");

    /// <summary>
    /// The sequence only reaches the wire in the Socket framing; the Tcp probe drops it.
    /// </summary>
    public abstract void Send(ushort type, byte[] body, uint sequence = 0);

    public abstract void Disconnect(bool force);

    public abstract void ResumeSend();

    public abstract void CancelCurrentSend();

    public abstract void Drain();

    public abstract void Dispose();

    internal abstract ServerLink? Link { get; }

    private protected abstract IConnectionProgress Progress { get; }

    /// <summary>
    /// Every framing other than Tcp gets the socket client. A null timer or resolver is passed on
    /// as it is.
    /// </summary>
    public static ClientProbe Create(GameFraming framing, ConnectTimer? timer = null, Func<string, IPAddress[]>? resolver = null) =>
        framing == GameFraming.Tcp ? new TcpProbe(timer, resolver) : new SocketProbe(timer, resolver);

    /// <summary>
    /// The text is encoded as UTF-8, which is also what Text decodes, so a short body shows up
    /// readable in Events.
    /// </summary>
    public void Send(ushort type, string body, uint sequence = 0) => Send(type, Encoding.UTF8.GetBytes(body), sequence);

    /// <summary>Drains until the condition holds, waiting for events in between; fails when none comes for a while.</summary>
    public void PumpUntil(Func<bool> done, string what) =>
        EventPump.Until(Progress, Drain, done, () => $"{what}; events: {string.Join(", ", Events)}");

    /// <summary>Waits until <paramref name="count"/> events in all have reached the main thread's queue, without draining them.</summary>
    public void WaitUntilQueued(long count) =>
        Assert.True(Progress.WaitForMoved(count - 1, EventPump.Limit), $"{Progress.MovedEvents} events queued, waited for {count}");

    /// <summary>
    /// The count is a total since creation, not a number of further events. One drain can deliver
    /// several at once, so it may be exceeded.
    /// </summary>
    public void PumpUntilEvents(int count) => PumpUntil(() => Events.Count >= count, $"{count} events");

    /// <summary>
    /// The whole list is searched, so an earlier line counts too. The prefix "message 1" also
    /// matches "message 10"; a trailing space tells them apart.
    /// </summary>
    public void PumpUntilEvent(string prefix) => PumpUntil(() => Events.Exists(e => e.StartsWith(prefix, StringComparison.Ordinal)), prefix);

    /// <summary>
    /// Waits until the connection has finished its connect attempts and handed over every event it raised,
    /// then drains, so that an event that should not come would show.
    /// </summary>
    public void Settle()
    {
        // The wait has to come before the drain: once the connection is quiet, all that it raised
        // is queued, and one drain delivers it.
        Assert.True(Progress.WaitUntilQuiet(EventPump.Limit), $"the connection is still busy; events: {string.Join(", ", Events)}");
        Drain();
    }

    /// <summary>
    /// Only messages add to Bodies, so its indexes do not line up with Events: after a connect and
    /// one message, Events holds two entries and Bodies one.
    /// </summary>
    private protected void Message(string line, LuaByteBuffer body)
    {
        Events.Add(line);
        // The copy keeps the bytes valid for checks made after the callback has returned.
        Bodies.Add(body.Span.ToArray());
    }

    /// <summary>
    /// Up to 32 bytes are shown as text; a body of 33 becomes "&lt;33 bytes&gt;", which keeps event
    /// lists readable. The full content is in Bodies.
    /// </summary>
    protected static string Text(LuaByteBuffer body) =>
        body.Length <= 32 ? Encoding.UTF8.GetString(body.Span) : $"<{body.Length} bytes>";

    private sealed class TcpProbe : ClientProbe
    {
        private readonly TcpConnection _connection;

        public TcpProbe(ConnectTimer? timer, Func<string, IPAddress[]>? resolver)
        {
            // The callbacks are attached in the initializer, before any test can call Connect, so
            // no event is missed. Log is already set here because base property initializers run
            // before this constructor body.
            _connection = new TcpConnection(Log, timer, resolver)
            {
                OnSocketConnected = _ => Events.Add("connected"),
                OnSocketDisconnected = _ => Events.Add("disconnected"),
                OnConnectTimeout = _ => Events.Add("connect-timeout"),
                OnSendTimeout = _ => Events.Add("send-timeout"),
                OnSocketError = (_, text) => Events.Add("error " + text),
                OnSocketMessage = (_, type, body) => Message($"message {type} {Text(body)}", body),
            };
        }

        public override bool IsSocketConnected => _connection.IsSocketConnected;

        public override bool IsClosed => _connection.IsClosed;

        public override int SendTimeout
        {
            get => _connection.SendTimeout;
            set => _connection.SendTimeout = value;
        }

        public override int MaxQueuedEvents
        {
            set => _connection.MaxQueuedEvents = value;
        }

        public override float LastReceiveTime => _connection.LastReceiveTime;

        public override long MaxSendQueueBytes
        {
            set => _connection.MaxSendQueueBytes = value;
        }

        internal override long QueuedSendBytes => _connection.QueuedSendBytes;

        internal override ServerLink? Link => _connection.CurrentLink;

        /// <summary>
        /// The connection is its own progress source, so the waits count the events of this
        /// connection and no other.
        /// </summary>
        private protected override IConnectionProgress Progress => _connection;

        /// <summary>
        /// In an unchecked context the cast keeps the low 16 bits, so the port must lie between 0
        /// and 65535; 65537 would become 1.
        /// </summary>
        public override void Connect(int port, string host) => _connection.Connect(host, (ushort)port);

        public override void Send(ushort type, byte[] body, uint sequence) => _connection.Send(type, body);

        public override void Disconnect(bool force) => _connection.Disconnect(force);

        public override void ResumeSend() => _connection.ResumeSend();

        public override void CancelCurrentSend() => _connection.CancelCurrentSend();

        /// <summary>
        /// The test chooses the game time, so LastReceiveTime can be compared with a known value.
        /// </summary>
        public override void Drain() => _connection.ProcessEvents(Time);

        /// <summary>
        /// Just the connection ends; Events, Bodies and Log can still be read afterwards.
        /// </summary>
        public override void Dispose() => _connection.Dispose();
    }

    private sealed class SocketProbe : ClientProbe
    {
        private readonly SocketConnection _connection;

        public SocketProbe(ConnectTimer? timer, Func<string, IPAddress[]>? resolver)
        {
            // The callback names differ slightly from the Tcp client's, but the recorded words
            // must stay equal. Message lines gain a "seq" suffix after the body, so tests for both
            // framings should match them by prefix.
            _connection = new SocketConnection(Log, timer, resolver)
            {
                OnSocketConnected = _ => Events.Add("connected"),
                OnSocketDisconnected = _ => Events.Add("disconnected"),
                OnConnectTimedout = _ => Events.Add("connect-timeout"),
                OnSendTimedout = _ => Events.Add("send-timeout"),
                OnSocketError = (_, text) => Events.Add("error " + text),
                OnSocketMessage = (_, type, f, b, body) => Message($"message {type} {Text(body)} seq {f}/{b}", body),
            };
        }

        public override bool IsSocketConnected => _connection.IsSocketConnected;

        public override bool IsClosed => _connection.IsClosed;

        public override int SendTimeout
        {
            get => _connection.SendTimeout;
            set => _connection.SendTimeout = value;
        }

        public override int MaxQueuedEvents
        {
            set => _connection.MaxQueuedEvents = value;
        }

        public override float LastReceiveTime => _connection.LastReceiveTime;

        public override long MaxSendQueueBytes
        {
            set => _connection.MaxSendQueueBytes = value;
        }

        internal override long QueuedSendBytes => _connection.QueuedSendBytes;

        internal override ServerLink? Link => _connection.CurrentLink;

        private protected override IConnectionProgress Progress => _connection;

        public override void Connect(int port, string host) => _connection.Connect(host, (ushort)port);

        /// <summary>
        /// This client takes the sequence before the body.
        /// </summary>
        public override void Send(ushort type, byte[] body, uint sequence) => _connection.Send(type, sequence, body);

        public override void Disconnect(bool force) => _connection.Disconnect(force);

        public override void ResumeSend() => _connection.ResumeSend();

        public override void CancelCurrentSend() => _connection.CancelCurrentSend();

        public override void Drain() => _connection.ProcessEvents(Time);

        public override void Dispose() => _connection.Dispose();
    }
}
