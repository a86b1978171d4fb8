using System.Globalization;
using System.Net;
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Net;

/// <summary>
/// What the game-server clients share: the scripts' surface (connect, send, disconnect, dispose, settings)
/// and the per-frame drain, over three roles of their own types: <see cref="LinkConnector"/> (a connect
/// thread per connect), <see cref="FrameSender{TSend}"/> (the send thread) and <see cref="FrameReceiver"/>
/// (a receive thread per link), whose events reach the main thread through <see cref="EventRelay{TEvent}"/>.
/// As a component it drains in its frame callback and is disposed with its object; one made by a script
/// is also disposed with the script state that made it.
/// </summary>
/// <remarks>
/// Thread: the scripts' calls and <see cref="ProcessEvents"/> main only; the roles call back from their
/// threads through <see cref="ILinkOwner"/>. Script callbacks run with no lock held.
/// </remarks>
public abstract class ServerConnection<TEvent, TSend> : Behaviour, IDisposable, ILinkOwner, IConnectionProgress
    where TEvent : struct, IConnectionEvent<TEvent>
    where TSend : struct, IConnectionSendRecord<TSend>
{
    public const int DefaultMaxBodyLength = 16 * 1024 * 1024;
    public const int DefaultMaxQueuedEvents = 65536;
    public const long DefaultMaxQueuedBytes = 64L * 1024 * 1024;
    public const long DefaultMaxSendQueueBytes = 64L * 1024 * 1024;

    private readonly ConnectionProfile _profile;
    private readonly INetLog _log;
    private readonly EventRelay<TEvent> _events = new();
    private readonly FrameSender<TSend> _sender;
    private readonly LinkConnector _connector;
    private readonly Lock _linkLock = new();
    private volatile ServerLink? _link;
    private volatile Thread? _receiveThread;
    private uint _sendSequencef;
    private bool _isInitialize;
    private bool _draining;
    private LuaState? _ownerState;
    private Action<LuaState>? _ownerDisposing;

    private volatile float _currTime = -1f;
    private volatile bool _isClosed;
    private volatile bool _isDisposed;
    private volatile float _lastSendTime;
    private volatile float _lastReceiveTime;
    private volatile int _connectionTimeout;
    private volatile int _sendTimeOut;

    private protected ServerConnection(ConnectionProfile profile, INetLog? log, ConnectTimer? timer, Func<string, IPAddress[]>? resolver)
    {
        _profile = profile;
        _log = log ?? FrameworkNetLog.ForCurrentEngine();
        _sender = new FrameSender<TSend>(this);
        _connector = new LinkConnector(this, timer ?? ConnectTimer.Default, resolver ?? Dns.GetHostAddresses);
    }

    /// <summary>Host of the latest connect.</summary>
    public string? Host { get; private set; }

    /// <summary>Port of the latest connect.</summary>
    public ushort Port { get; private set; }

    /// <summary>Seconds a connect may take; 10 from the first connect.</summary>
    public int ConnectionTimeout
    {
        get => _connectionTimeout;
        set => _connectionTimeout = value;
    }

    /// <summary>Write time-out in milliseconds; 15000 from the first connect. Zero or less waits without end.</summary>
    public int SendTimeout
    {
        get => _sendTimeOut;
        set => _sendTimeOut = value;
    }

    /// <summary>Set when the current connection has reported its end; a new connect clears it.</summary>
    public bool IsClosed => _isClosed;

    public bool IsDisposed => _isDisposed;

    /// <summary>Game time of the last frame handled by the send thread; 0, then -1 from the first connect.</summary>
    public float LastSendTime => _lastSendTime;

    /// <summary>Game time of the last bytes received; 0, then -1 from the first connect.</summary>
    public float LastReceiveTime => _lastReceiveTime;

    /// <summary>A socket is present and reports itself connected.</summary>
    public bool IsSocketConnected => _link?.IsConnected == true;

    /// <summary>Largest incoming body accepted; a longer frame closes the connection with an error.</summary>
    public int MaxBodyLength { get; set; } = DefaultMaxBodyLength;

    /// <summary>Most messages waiting for the main thread; more close the connection with an error.</summary>
    public int MaxQueuedEvents { get; set; } = DefaultMaxQueuedEvents;

    /// <summary>Most body bytes waiting for the main thread; more close the connection with an error.</summary>
    public long MaxQueuedBytes { get; set; } = DefaultMaxQueuedBytes;

    /// <summary>Most bytes of frames (headers included) waiting to be written; a send past it closes the connection with an error.</summary>
    public long MaxSendQueueBytes { get; set; } = DefaultMaxSendQueueBytes;

    internal ServerLink? CurrentLink => _link;

    internal long QueuedSendBytes => _sender.QueuedBytes;

    internal uint SequenceCounter
    {
        set => _sendSequencef = value;
    }

    /// <summary>Calls of the script callbacks, one per event kind, on the main thread inside the drain.</summary>
    private protected abstract void RaiseConnectTimedout();

    private protected abstract void RaiseSendTimedout();

    private protected abstract void RaiseConnected();

    private protected abstract void RaiseDisconnected();

    private protected abstract void RaiseError(string errorText);

    private protected abstract void RaiseMessage(in TEvent e);

    /// <summary>Next sequence number: 1, 2, 3 ...; never 0.</summary>
    public uint NextSequence()
    {
        _sendSequencef = unchecked(_sendSequencef + 1);
        return Math.Max(1u, _sendSequencef);
    }

    /// <summary>Starts connecting on a thread of its own; the outcome arrives as an event.</summary>
    public void Connect(string host, ushort port)
    {
        ArgumentNullException.ThrowIfNull(host);

        // before Init, so that a disposed connection never starts its threads
        if (_isDisposed)
        {
            throw new ObjectDisposedException(_profile.DisposedName);
        }

        if (!_isInitialize)
        {
            Init();
            _isInitialize = true;
        }

        Host = host;
        Port = port;
        _events.BeginSource();
        _connector.Start(_events.NextGeneration(), host, port);
        _log.Log(_profile.LogPrefix + string.Format(CultureInfo.InvariantCulture, "GameConnect: {0}:{1}, GameConnect: connection created", host, port));
    }

    /// <summary>Drops the frame at the head of the send queue and resumes sending.</summary>
    public void CancelCurrentSend()
    {
        if (_isDisposed || !IsSocketConnected)
        {
            return;
        }

        if (!_sender.Cancel())
        {
            // part of that frame is already on the wire: the peer can never resynchronise
            _log.Log(_profile.LogPrefix + "CancelCurrentSend: frame partly written, closing the connection");
            Disconnect(false);
        }
    }

    /// <summary>Resumes sending after a failed write; the head frame goes on from its first unwritten byte.</summary>
    public void ResumeSend()
    {
        if (_isDisposed || !IsSocketConnected)
        {
            return;
        }

        _sender.Resume();
    }

    /// <summary>
    /// Closes the connection. Without force, its end is reported by the read that was outstanding; with
    /// force, at once. Either way at most once per connection.
    /// </summary>
    public void Disconnect(bool force = false)
    {
        ServerLink? link = Detach(null);
        if (link is not null)
        {
            CloseLink(link);
        }

        if (force)
        {
            Closed(link);
        }
    }

    /// <summary>Closes the connection and stops the threads; raises no event, and no event waiting is delivered.</summary>
    public void Dispose()
    {
        if (_isDisposed)
        {
            return;
        }

        _isDisposed = true;
        Untie();
        _sender.Dispose();
        Disconnect(false);
        _events.Dispose();
        GameObject? owner = Owner;
        if (owner is not null && !owner.IsDestroyed)
        {
            Destroy(owner);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The per-frame drain: takes every event that has reached the main thread and hands each to its
    /// callback, with no lock held, then records the frame's game time. Events raised meanwhile wait for a
    /// later frame; a callback that disposes the connection ends the delivery. Thread: main only, once a frame.
    /// </summary>
    public void ProcessEvents(float gameTime)
    {
        if (!_isDisposed && !_draining)
        {
            _draining = true;
            try
            {
                Deliver(_events.TakeReady());
            }
            finally
            {
                _draining = false;
            }
        }

        _currTime = gameTime;
    }

    /// <summary>The per-frame drain, with the frame's game time.</summary>
    protected override void Update() => ProcessEvents(Engine.Time.Time);

    /// <summary>Destroyed by other means than <see cref="Dispose"/>: the threads and the socket must not outlive it.</summary>
    protected override void OnDestroy() => Dispose();

    /// <summary>Ties the connection to the script state that made it: when that state goes, so does the connection.</summary>
    internal void TieTo(LuaState state)
    {
        if (_isDisposed || state.IsDisposed || _ownerState is not null)
        {
            return;
        }

        _ownerState = state;
        _ownerDisposing = OnOwnerDisposing;
        state.Disposing += _ownerDisposing;
    }

    /// <summary>True when every thread the connection started has ended within the time.</summary>
    internal bool JoinThreads(TimeSpan timeout) =>
        _sender.Join(timeout) && _events.Join(timeout) && _connector.Join(timeout) && (_receiveThread?.Join(timeout) ?? true);

    /// <summary>The wake-ups of the send and event threads are disposed.</summary>
    internal bool WakeUpsReleased => _sender.SignalReleased && _events.SignalReleased;

    /// <summary>Queues a frame for the send thread; dropped while not connected or after disposal.</summary>
    private protected void Enqueue(in TSend record)
    {
        if (_isDisposed || _link is not { IsConnected: true } link)
        {
            return;
        }

        if (!_sender.TryEnqueue(in record, MaxSendQueueBytes, out string? full))
        {
            // a peer that does not read must not let the queue grow without end
            Drop(link, full!);
        }
    }

    private GameObject? Owner
    {
        get
        {
            try
            {
                return GameObject;
            }
            catch (InvalidOperationException)
            {
                // made without a scene object (tests, tools)
                return null;
            }
        }
    }

    private void Init()
    {
        _sendTimeOut = 15000;
        _connectionTimeout = 10;
        _lastSendTime = -1f;
        _lastReceiveTime = -1f;
        _sender.Start(_profile.LogTag + ".Send");
        _events.Start(_profile.LogTag + ".Events");
    }

    private void Deliver(Queue<TEvent> ready)
    {
        while (ready.TryDequeue(out TEvent e))
        {
            _events.Delivered(in e);
            if (_isDisposed)
            {
                continue;
            }

            try
            {
                ProcessEvent(in e);
            }
            catch (Exception ex)
            {
                _log.LogException(_profile.LogTag, ex);
            }
        }
    }

    private void ProcessEvent(in TEvent e)
    {
        switch (e.Type)
        {
            case NSEventType.ConnectTimedout:
                _log.Log(_profile.ConnectTimedoutLine);
                RaiseConnectTimedout();
                break;
            case NSEventType.SendTimedout:
                _log.Log(_profile.SendTimedoutLine);
                RaiseSendTimedout();
                break;
            case NSEventType.Connected:
                _log.Log(_profile.ConnectedLine);
                RaiseConnected();
                break;
            case NSEventType.Disconnected:
                _log.Log(_profile.DisconnectedLine);
                RaiseDisconnected();
                break;
            case NSEventType.Message:
                // a message that arrives after the socket closed is dropped
                if (IsSocketConnected)
                {
                    RaiseMessage(in e);
                }

                break;
            case NSEventType.Error:
                _log.Log(_profile.ErrorLinePrefix + e.ErrorText);
                RaiseError(e.ErrorText);
                break;
        }
    }

    private void OnOwnerDisposing(LuaState state) => Dispose();

    private void Untie()
    {
        if (_ownerState is { } state)
        {
            state.Disposing -= _ownerDisposing;
            _ownerState = null;
        }
    }

    /// <summary>Takes the current link away, or only <paramref name="only"/> when it is given and current.</summary>
    private ServerLink? Detach(ServerLink? only)
    {
        lock (_linkLock)
        {
            ServerLink? link = _link;
            if (only is not null && link != only)
            {
                return null;
            }

            _link = null;
            return link;
        }
    }

    private void CloseLink(ServerLink link)
    {
        if (link.IsSocketClosed)
        {
            return;
        }

        if (link.IsEstablished)
        {
            _log.Log(_profile.LogPrefix + "stream dispose");
        }

        _log.Log(_profile.LogPrefix + "_client dispose");
        link.CloseSocket();
    }

    /// <summary>Ends a link that broke the send bound: the reason as an error, then the close and its end; its frames go.</summary>
    private void Drop(ServerLink link, string reason)
    {
        Raise(link.Generation, NSEventType.Error, reason);
        Detach(link);
        CloseLink(link);
        _sender.Reset();
        Closed(link);
    }

    private void Raise(long generation, NSEventType type, string errorText) =>
        _events.Post(generation, TEvent.Create(type, errorText));

    /// <summary>Raises the end of a link once; without a link (a forced disconnect with none), that of the connection.</summary>
    private void Closed(ServerLink? link)
    {
        if (link is null)
        {
            if (_isClosed)
            {
                return;
            }

            _isClosed = true;
            Raise(_events.Generation, NSEventType.Disconnected, string.Empty);
            return;
        }

        if (!link.TryMarkClosed())
        {
            return;
        }

        if (_events.IsCurrent(link.Generation))
        {
            _isClosed = true;
        }

        Raise(link.Generation, NSEventType.Disconnected, string.Empty);
    }

    // ---- what the roles see ----

    ConnectionProfile ILinkOwner.Profile => _profile;

    INetLog ILinkOwner.Log => _log;

    ServerLink? ILinkOwner.CurrentLink => _link;

    int ILinkOwner.SendTimeout => _sendTimeOut;

    int ILinkOwner.ConnectionTimeout => _connectionTimeout;

    int ILinkOwner.MaxBodyLength => MaxBodyLength;

    bool ILinkOwner.IsCurrent(long generation) => _events.IsCurrent(generation);

    bool ILinkOwner.CloseEarlierLink(long generation)
    {
        ServerLink? previous;
        lock (_linkLock)
        {
            if (!_events.IsCurrent(generation))
            {
                return false;
            }

            previous = _link;
            _link = null;
        }

        if (previous is not null)
        {
            CloseLink(previous);
        }

        return true;
    }

    bool ILinkOwner.Adopt(ServerLink link)
    {
        lock (_linkLock)
        {
            // Dispose takes the link away under this lock after marking the connection: a link adopted
            // after that would connect and read with nobody left to close it
            if (_isDisposed || !_events.IsCurrent(link.Generation))
            {
                return false;
            }

            _link = link;
            _isClosed = false;
        }

        _sender.Reset();
        _events.DropPending();
        return true;
    }

    void ILinkOwner.Abandon(ServerLink link)
    {
        Detach(link);
        CloseLink(link);
    }

    void ILinkOwner.OnEstablished(ServerLink link)
    {
        // Connected goes out before the first read can queue a message
        Raise(link.Generation, NSEventType.Connected, string.Empty);
        _receiveThread = FrameReceiver.Start(link, this);
        _sender.Wake();
    }

    void ILinkOwner.Raise(long generation, NSEventType type, string errorText) => Raise(generation, type, errorText);

    void ILinkOwner.OnReceived() => _lastReceiveTime = _currTime;

    bool ILinkOwner.OnFrame(ServerLink link, in NSMessage message)
    {
        if (_events.TryPostMessage(link.Generation, TEvent.FromFrame(in message), MaxQueuedEvents, MaxQueuedBytes, out string? full))
        {
            return true;
        }

        link.FailureText = full;
        return false;
    }

    void ILinkOwner.OnClosed(ServerLink link) => Closed(link);

    void ILinkOwner.OnFrameWritten() => _lastSendTime = _currTime;

    void ILinkOwner.OnAttemptEnded() => _events.EndSource();

    // ---- progress, for tests and tools that wait for events instead of sleeping ----

    long IConnectionProgress.MovedEvents => _events.MovedEvents;

    bool IConnectionProgress.WaitForMoved(long seen, TimeSpan timeout) => _events.WaitForMoved(seen, timeout);

    bool IConnectionProgress.WaitUntilQuiet(TimeSpan timeout) => _events.WaitUntilQuiet(timeout);
}
