using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vorn.Engine.Scene;

namespace Vorn.Net;

/// <summary>
/// The machinery shared by the game-server clients: a connect thread per connect, a send thread, receive
/// callbacks, an event thread, and the locked queues that <see cref="ProcessEvents"/> drains into the script
/// callbacks each frame. As a component it drains in its frame callback and is disposed with its object.
/// Thread: scripts' calls and <see cref="ProcessEvents"/> on the main thread only; the rest of the work
/// runs on the connection's own threads.
/// </summary>
public abstract class ServerConnection<TEvent, TSend> : Behaviour, IDisposable, ILinkOwner, IConnectionProgress
    where TEvent : struct
    where TSend : struct
{
    public const int DefaultMaxBodyLength = 16 * 1024 * 1024;
    public const int DefaultMaxQueuedEvents = 65536;
    public const long DefaultMaxQueuedBytes = 64L * 1024 * 1024;

    private const int InitialSendBufferSize = 20480;
    private const int SocketReceiveBufferSize = 20480;
    private const int SocketSendBufferSize = 8192;
    private const int ReceiveBufferSize = 16384;
    private const int DirectBodyReadMinimum = 1024;
    private const int IdleWaitMilliseconds = 1000;
    private const int FailureBackOffMilliseconds = 100;
    private const int WritePollSliceMilliseconds = 100;

    private readonly INetLog _log;
    private readonly ConnectTimer _timer;
    private readonly Func<string, IPAddress[]> _resolver;

    private readonly AutoResetEvent _sendEvent = new(false);
    private readonly AutoResetEvent _msgEvent = new(false);
    private Thread? _sendThread;
    private Thread? _processThread;
    private readonly Queue<TEvent> _msgQueue = new();
    private readonly Queue<TSend> _sendQueue = new();
    private readonly Queue<TEvent> _queue = new();
    private readonly TEvent[] _moveBatch = new TEvent[64];
    private uint _sendSequencef;
    private byte[] _sendBuffer = new byte[InitialSendBufferSize];
    private int _pauseSending;
    private int _sendTimeOut;
    private bool _isInitialize;
    private volatile float _currTime = -1f;

    private readonly object _linkLock = new();
    private volatile ServerLink? _link;
    private long _generation;

    // guarded by the lock of _sendQueue: which head a partial write belongs to, and how far it got
    private int _sendHeadVersion;
    private int _partialVersion = -1;
    private int _partialOffset;

    private int _queuedEvents;
    private long _queuedBytes;

    private volatile bool _isClosed;
    private volatile bool _isDisposed;
    private volatile float _lastSendTime;
    private volatile float _lastReceiveTime;
    private volatile int _connectionTimeout;

    // connect attempts still running and events not yet moved to the main thread's queue
    private int _pending;
    private long _movedEvents;
    private readonly object _progress = new();

    private protected ServerConnection(INetLog? log, ConnectTimer? timer, Func<string, IPAddress[]>? resolver)
    {
        _log = log ?? FrameworkNetLog.ForCurrentEngine();
        _timer = timer ?? ConnectTimer.Default;
        _resolver = resolver ?? Dns.GetHostAddresses;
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

    /// <summary>"[TcpConnection] " and the like: the start of the connection's own log lines.</summary>
    private protected abstract string LogPrefix { get; }

    /// <summary>Tag of the framework log lines.</summary>
    private protected abstract string LogTag { get; }

    /// <summary>The name a disposed-object error carries.</summary>
    private protected abstract string DisposedName { get; }

    private protected abstract bool Sequenced { get; }

    private protected abstract TEvent MakeEvent(NSEventType type, string errorText);

    private protected abstract TEvent MakeMessage(in NSMessage message);

    private protected abstract NSEventType TypeOf(in TEvent e);

    private protected abstract int BodyLengthOf(in TEvent e);

    private protected abstract int Encode(in TSend record, ref byte[] buffer);

    /// <summary>Calls the script callback of an event, on the main thread.</summary>
    private protected abstract void Deliver(in TEvent e);

    internal ServerLink? CurrentLink => _link;

    internal int SendBufferLength => Volatile.Read(ref _sendBuffer).Length;

    internal uint SequenceCounter
    {
        set => _sendSequencef = value;
    }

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
        if (!_isInitialize)
        {
            Init();
            _isInitialize = true;
        }

        if (_isDisposed)
        {
            throw new ObjectDisposedException(DisposedName);
        }

        Host = host;
        Port = port;
        long generation = Interlocked.Increment(ref _generation);
        var request = new ConnectRequest(generation, host, port);
        var thread = new Thread(ConnectThread) { IsBackground = true, Name = LogTag + ".Connect" };
        Interlocked.Increment(ref _pending);
        thread.Start(request);
        _log.Log(LogPrefix + string.Format(CultureInfo.InvariantCulture, "GameConnect: {0}:{1}, GameConnect: connection created", host, port));
    }

    /// <summary>Drops the frame at the head of the send queue and resumes sending.</summary>
    public void CancelCurrentSend()
    {
        if (_isDisposed || !IsSocketConnected)
        {
            return;
        }

        bool torn;
        lock (_sendQueue)
        {
            torn = _partialVersion == _sendHeadVersion && _partialOffset > 0;
            if (_sendQueue.Count > 0)
            {
                _sendQueue.Dequeue();
                _sendHeadVersion++;
            }

            _partialVersion = -1;
            _partialOffset = 0;
        }

        if (torn)
        {
            // part of that frame is already on the wire: the peer can never resynchronise
            _log.Log(LogPrefix + "CancelCurrentSend: frame partly written, closing the connection");
            Disconnect(false);
            return;
        }

        Volatile.Write(ref _pauseSending, 0);
        _sendEvent.Set();
    }

    /// <summary>Resumes sending after a failed write; the head frame goes on from its first unwritten byte.</summary>
    public void ResumeSend()
    {
        if (_isDisposed || !IsSocketConnected)
        {
            return;
        }

        Volatile.Write(ref _pauseSending, 0);
        _sendEvent.Set();
    }

    /// <summary>
    /// Closes the connection. Without force, its end is reported by the read that was outstanding; with
    /// force, at once. Either way at most once per connection.
    /// </summary>
    public void Disconnect(bool force = false)
    {
        ServerLink? link;
        lock (_linkLock)
        {
            link = _link;
            _link = null;
        }

        if (link is not null)
        {
            CloseLink(link);
        }

        if (force)
        {
            OnClosed(link);
        }
    }

    /// <summary>Closes the connection and stops the threads; raises no event.</summary>
    public void Dispose()
    {
        if (_isDisposed)
        {
            return;
        }

        _isDisposed = true;
        _sendEvent.Set();
        Disconnect(false);
        _msgEvent.Set();
        GameObject? owner = Owner;
        if (owner is not null && !owner.IsDestroyed)
        {
            Destroy(owner);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>The per-frame drain, with the frame's game time.</summary>
    protected override void Update() => ProcessEvents(Engine.Time.Time);

    /// <summary>Destroyed by other means than <see cref="Dispose"/>: the threads and the socket must not outlive it.</summary>
    protected override void OnDestroy() => Dispose();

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

    /// <summary>
    /// The per-frame drain: hands every event that has reached the main thread to its callback, then records
    /// the frame's game time. Thread: main only, once per frame.
    /// </summary>
    public void ProcessEvents(float gameTime)
    {
        lock (_queue)
        {
            while (_queue.TryDequeue(out TEvent e))
            {
                if (TypeOf(in e) == NSEventType.Message)
                {
                    Interlocked.Decrement(ref _queuedEvents);
                    Interlocked.Add(ref _queuedBytes, -BodyLengthOf(in e));
                }

                try
                {
                    ProcessEvent(in e);
                }
                catch (Exception ex)
                {
                    _log.LogException(LogTag, ex);
                }
            }
        }

        _currTime = gameTime;
    }

    /// <summary>Queues a frame for the send thread; dropped while not connected or after disposal.</summary>
    private protected void Enqueue(in TSend record)
    {
        if (_isDisposed || !IsSocketConnected)
        {
            return;
        }

        bool wasEmpty;
        lock (_sendQueue)
        {
            _sendQueue.Enqueue(record);
            wasEmpty = _sendQueue.Count == 1;
        }

        if (wasEmpty)
        {
            _sendEvent.Set();
        }
    }

    private protected void LogLine(string text) => _log.Log(LogPrefix + text);

    private void Init()
    {
        _sendTimeOut = 15000;
        _connectionTimeout = 10;
        _lastSendTime = -1f;
        _lastReceiveTime = -1f;
        _sendThread = new Thread(SendThread) { IsBackground = true, Name = LogTag + ".Send" };
        _processThread = new Thread(ProcessThread) { IsBackground = true, Name = LogTag + ".Events" };
        _sendThread.Start();
        _processThread.Start();
    }

    private void ProcessEvent(in TEvent e)
    {
        switch (TypeOf(in e))
        {
            case NSEventType.ConnectTimedout:
                LogLine("ProcessEvent: Connection Timedout");
                break;
            case NSEventType.SendTimedout:
                LogLine("ProcessEvent: Sending Timedout");
                break;
            case NSEventType.Connected:
                LogLine("ProcessEvent: Connection to GameServer");
                break;
            case NSEventType.Disconnected:
                LogLine("ProcessEvent: Disconnected from Game");
                break;
            case NSEventType.Message:
                if (!IsSocketConnected)
                {
                    return;
                }

                break;
            case NSEventType.Error:
                LogLine("ProcessEvent: game error: " + ErrorTextOf(e));
                break;
            default:
                return;
        }

        Deliver(in e);
    }

    private protected abstract string ErrorTextOf(in TEvent e);

    // ---- connect ----

    private sealed record ConnectRequest(long Generation, string Host, ushort Port);

    private bool IsCurrent(long generation) => Interlocked.Read(ref _generation) == generation;

    private void ConnectThread(object? state)
    {
        try
        {
            Connect((ConnectRequest)state!);
        }
        finally
        {
            EndPending(1);
        }
    }

    private void Connect(ConnectRequest request)
    {
        long generation = request.Generation;
        try
        {
            lock (_linkLock)
            {
                if (!IsCurrent(generation))
                {
                    return;
                }

                ServerLink? previous = _link;
                _link = null;
                if (previous is not null)
                {
                    CloseLink(previous);
                }
            }

            Volatile.Write(ref _pauseSending, 0);
            IPAddress[] addresses = _resolver(request.Host);
            for (int i = 0; i < addresses.Length; i++)
            {
                LogLine("IPAddress: " + addresses[i]);
            }

            if (addresses.Length == 0)
            {
                throw new InvalidOperationException($"Host {request.Host} resolves to no address");
            }

            IPAddress address = addresses[0];
            LogLine(address.AddressFamily == AddressFamily.InterNetworkV6 ? "Connect InterNetworkV6" : "Connect InterNetwork");
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveBufferSize = SocketReceiveBufferSize,
            };
            var link = new ServerLink(generation, socket, new FrameDecoder(Sequenced, MaxBodyLength), this);
            lock (_linkLock)
            {
                if (!IsCurrent(generation))
                {
                    socket.Dispose();
                    return;
                }

                _link = link;
                _isClosed = false;
            }

            lock (_sendQueue)
            {
                _sendQueue.Clear();
                _sendHeadVersion++;
                _partialVersion = -1;
                _partialOffset = 0;
            }

            int droppedCount = 0;
            lock (_msgQueue)
            {
                while (_msgQueue.TryDequeue(out TEvent dropped))
                {
                    droppedCount++;
                    if (TypeOf(in dropped) == NSEventType.Message)
                    {
                        Interlocked.Decrement(ref _queuedEvents);
                        Interlocked.Add(ref _queuedBytes, -BodyLengthOf(in dropped));
                    }
                }
            }

            EndPending(droppedCount);

            Task connect = socket.ConnectAsync(address, request.Port);
            if (_timer.WaitForConnect(connect, TimeSpan.FromSeconds(Math.Max(0, _connectionTimeout))))
            {
                ConnectCallback(link, connect);
                return;
            }

            if (link.TryAbandon())
            {
                LogLine("connectcallback: Connect Timed out, timeout:" + _connectionTimeout.ToString(CultureInfo.InvariantCulture));
                lock (_linkLock)
                {
                    if (_link == link)
                    {
                        _link = null;
                    }
                }

                CloseLink(link);
                Dispatch(generation, MakeEvent(NSEventType.ConnectTimedout, string.Empty));
            }

            ObserveLate(connect);
        }
        catch (SocketException e)
        {
            OnError(generation, e);
        }
        catch (Exception e)
        {
            _log.LogError(LogPrefix + "Connect: Failed to create TcpClient:\n" + e);
            OnError(generation, e.Message);
        }
    }

    private static void ObserveLate(Task connect) =>
        connect.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);

    private void ConnectCallback(ServerLink link, Task connect)
    {
        long generation = link.Generation;
        try
        {
            if (link.IsSocketClosed || !IsCurrent(generation))
            {
                ObserveLate(connect);
                return;
            }

            connect.GetAwaiter().GetResult();
            Socket socket = link.Socket;
            socket.SendBufferSize = SocketSendBufferSize;
            socket.Blocking = false;
            if (!link.TryEstablish())
            {
                return;
            }

            // Connected goes out before the first read can queue a message
            Dispatch(generation, MakeEvent(NSEventType.Connected, string.Empty));
            _ = ReceiveLoopAsync(link);
            _sendEvent.Set();
        }
        catch (SocketException e)
        {
            if (!link.IsSocketClosed)
            {
                OnError(generation, e);
            }
        }
        catch (ObjectDisposedException)
        {
            // closed while connecting: nothing to report
        }
        catch (Exception e)
        {
            _log.LogError(LogPrefix + "Connect: Failed to create TcpClient:\n" + e);
            OnError(generation, e.Message);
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
            LogLine("stream dispose");
        }

        LogLine("_client dispose");
        link.CloseSocket();
    }

    // ---- events ----

    private bool Dispatch(long generation, TEvent e)
    {
        bool wasEmpty;
        lock (_msgQueue)
        {
            // events of a replaced connection never reach the scripts
            if (!IsCurrent(generation))
            {
                return false;
            }

            _msgQueue.Enqueue(e);
            Interlocked.Increment(ref _pending);
            wasEmpty = _msgQueue.Count == 1;
        }

        if (wasEmpty)
        {
            _msgEvent.Set();
        }

        return true;
    }

    private void OnError(long generation, SocketException e) =>
        OnError(generation, FormatSocketError(e));

    internal static string FormatSocketError(SocketException e) =>
        string.Format(CultureInfo.InvariantCulture, "+{0};{1};{2}", e.SocketErrorCode, (int)e.SocketErrorCode, e.Message);

    private void OnError(long generation, string text) =>
        Dispatch(generation, MakeEvent(NSEventType.Error, text));

    private void OnClosed(ServerLink? link)
    {
        if (link is null)
        {
            if (_isClosed)
            {
                return;
            }

            _isClosed = true;
            Dispatch(Interlocked.Read(ref _generation), MakeEvent(NSEventType.Disconnected, string.Empty));
            return;
        }

        if (!link.TryMarkClosed())
        {
            return;
        }

        if (IsCurrent(link.Generation))
        {
            _isClosed = true;
        }

        Dispatch(link.Generation, MakeEvent(NSEventType.Disconnected, string.Empty));
    }

    bool ILinkOwner.OnFrame(ServerLink link, in NSMessage message)
    {
        int count = Interlocked.Increment(ref _queuedEvents);
        long bytes = Interlocked.Add(ref _queuedBytes, message.Size);
        if (count > MaxQueuedEvents || bytes > MaxQueuedBytes)
        {
            Interlocked.Decrement(ref _queuedEvents);
            Interlocked.Add(ref _queuedBytes, -message.Size);
            link.FailureText = string.Format(CultureInfo.InvariantCulture, "Incoming queue full: {0} messages, {1} bytes waiting", count - 1, bytes - message.Size);
            return false;
        }

        if (!Dispatch(link.Generation, MakeMessage(in message)))
        {
            Interlocked.Decrement(ref _queuedEvents);
            Interlocked.Add(ref _queuedBytes, -message.Size);
            return false;
        }

        return true;
    }

    private void ProcessThread()
    {
        TEvent[] batch = _moveBatch;
        while (true)
        {
            int n = 0;
            lock (_msgQueue)
            {
                while (n < batch.Length && _msgQueue.TryDequeue(out batch[n]))
                {
                    n++;
                }
            }

            if (n > 0)
            {
                lock (_queue)
                {
                    for (int i = 0; i < n; i++)
                    {
                        _queue.Enqueue(batch[i]);
                    }
                }

                Array.Clear(batch, 0, n);
                Interlocked.Add(ref _movedEvents, n);
                EndPending(n);
                continue;
            }

            if (_isDisposed)
            {
                return;
            }

            _msgEvent.WaitOne(IdleWaitMilliseconds);
        }
    }

    // ---- receive ----

    private async Task ReceiveLoopAsync(ServerLink link)
    {
        FrameDecoder decoder = link.Decoder;
        byte[] scratch = new byte[ReceiveBufferSize];
        Socket socket = link.Socket;
        try
        {
            while (true)
            {
                bool direct = decoder.TryGetBodyTarget(DirectBodyReadMinimum, out Memory<byte> target);
                if (!direct)
                {
                    target = scratch;
                }

                int n = await socket.ReceiveAsync(target, SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                {
                    ClosePath(link, true);
                    return;
                }

                _lastReceiveTime = _currTime;
                bool go = direct ? decoder.CommitBody(n, link) : decoder.Feed(scratch.AsSpan(0, n), link);
                if (!go)
                {
                    string? text = decoder.Error ?? link.FailureText;
                    if (text is not null)
                    {
                        OnError(link.Generation, text);
                    }

                    OnClosed(link);
                    return;
                }
            }
        }
        catch (SocketException e)
        {
            _log.Log("HandleDataReceived:SocketException-" + e.Message);
            ClosePath(link, false);
        }
        catch (Exception e)
        {
            _log.Log("HandleDataReceived:Exception-" + e.Message);
            ClosePath(link, false);
        }
    }

    private void ClosePath(ServerLink link, bool streamEmpty)
    {
        _log.Log(string.Format(CultureInfo.InvariantCulture, "HandleDataReceived:OnClosed_0, streamEmpty {0} {1}", streamEmpty ? "True" : "False", link.Decoder.Offset));
        OnClosed(link);
    }

    // ---- send ----

    private void SendThread()
    {
        while (!_isDisposed)
        {
            ServerLink? link = _link;
            bool wrote = false;
            if (link is not null && link.IsEstablished && !link.IsSocketClosed && Volatile.Read(ref _pauseSending) == 0)
            {
                TSend record;
                int version;
                bool has;
                lock (_sendQueue)
                {
                    has = _sendQueue.TryPeek(out record);
                    version = _sendHeadVersion;
                }

                if (has)
                {
                    wrote = true;
                    if (!Send(link, in record, version))
                    {
                        _sendEvent.WaitOne(FailureBackOffMilliseconds);
                    }
                }
            }

            if (!wrote)
            {
                _sendEvent.WaitOne(IdleWaitMilliseconds);
            }
        }
    }

    /// <summary>Writes one frame; false after a failure that is not an I/O error (the caller backs off).</summary>
    private bool Send(ServerLink link, in TSend record, int version)
    {
        int offset = 0;
        try
        {
            int size = Encode(in record, ref _sendBuffer);
            lock (_sendQueue)
            {
                if (_partialVersion == version)
                {
                    offset = _partialOffset;
                }
            }

            Socket socket = link.Socket;
            int timeout = _sendTimeOut;
            long deadline = timeout > 0 ? Environment.TickCount64 + timeout : long.MaxValue;
            while (offset < size)
            {
                // non-blocking, so that a write cut short by the time-out still tells how much went out
                int n = socket.Send(_sendBuffer.AsSpan(offset, size - offset), SocketFlags.None, out SocketError error);
                if (n > 0)
                {
                    offset += n;
                }

                if (error == SocketError.Success)
                {
                    continue;
                }

                if (error != SocketError.WouldBlock)
                {
                    throw new SocketException((int)error);
                }

                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    throw new SocketException((int)SocketError.TimedOut);
                }

                if (_isDisposed || link.IsSocketClosed)
                {
                    return true;
                }

                socket.Poll((int)Math.Min(left, WritePollSliceMilliseconds) * 1000, SelectMode.SelectWrite);
            }

            lock (_sendQueue)
            {
                if (version == _sendHeadVersion && _sendQueue.Count > 0)
                {
                    _sendQueue.Dequeue();
                    _sendHeadVersion++;
                }

                _partialVersion = -1;
                _partialOffset = 0;
            }

            _lastSendTime = _currTime;
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            // keep what already went out, so that a resumed send never repeats it
            lock (_sendQueue)
            {
                if (version == _sendHeadVersion)
                {
                    _partialVersion = version;
                    _partialOffset = offset;
                }
            }

            _log.Info(LogTag, e.Message + e.StackTrace);
            Volatile.Write(ref _pauseSending, 1);
            Dispatch(link.Generation, MakeEvent(NSEventType.SendTimedout, string.Empty));
            return true;
        }
        catch (ObjectDisposedException)
        {
            // the connection was closed under the write; the frame stays for no one
            return true;
        }
        catch (Exception e)
        {
            OnError(link.Generation, e.Message + e.StackTrace);
            return false;
        }
    }

    // ---- progress, for tests that wait for events instead of sleeping ----

    long IConnectionProgress.MovedEvents => Interlocked.Read(ref _movedEvents);

    bool IConnectionProgress.WaitForMoved(long seen, TimeSpan timeout) =>
        WaitForProgress(() => Interlocked.Read(ref _movedEvents) > seen, timeout);

    bool IConnectionProgress.WaitUntilQuiet(TimeSpan timeout) => WaitForProgress(() => Volatile.Read(ref _pending) == 0, timeout);

    private void EndPending(int count)
    {
        if (count == 0)
        {
            return;
        }

        Interlocked.Add(ref _pending, -count);
        lock (_progress)
        {
            Monitor.PulseAll(_progress);
        }
    }

    private bool WaitForProgress(Func<bool> done, TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_progress)
        {
            while (!done())
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_progress, (int)left))
                {
                    return done();
                }
            }
        }

        return true;
    }

}
