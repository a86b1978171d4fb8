using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vorn.DevServer;

/// <summary>
/// A development game server on 127.0.0.1 speaking one of the client framings: echo, scripted replies, a
/// greeting on accept and fault modes. For tests (start on port 0, read <see cref="Port"/>) and local play.
/// Thread: any.
/// </summary>
public sealed class DevGameServer : IDisposable
{
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<DevGameSession> _sessions = [];
    private readonly ConcurrentQueue<ReceivedFrame> _received = new();
    private readonly ConcurrentQueue<(int Session, DevLogin Login)> _logins = new();
    private readonly SemaphoreSlim _receivedSignal = new(0);
    private readonly SemaphoreSlim _sessionSignal = new(0);
    private Task? _acceptLoop;
    private int _disposed;

    public DevGameServer(DevGameServerOptions? options = null)
    {
        Options = options ?? new DevGameServerOptions();
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    }

    public DevGameServerOptions Options { get; }

    /// <summary>The bound port, valid after <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    /// <summary>Every frame received so far, in order of arrival.</summary>
    public IReadOnlyList<ReceivedFrame> Received => [.. _received];

    /// <summary>Every login decoded so far, with its session, in order of arrival.</summary>
    public IReadOnlyList<(int Session, DevLogin Login)> Logins => [.. _logins];

    public int SessionCount
    {
        get
        {
            lock (_sessions)
            {
                return _sessions.Count;
            }
        }
    }

    /// <summary>Binds to 127.0.0.1 only and starts accepting.</summary>
    public DevGameServer Start()
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, Options.Port));
        _listener.Listen(16);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _acceptLoop = AcceptLoopAsync();
        Log($"game server on 127.0.0.1:{Port}, framing {Options.Framing}, fault {Options.Fault}");
        return this;
    }

    /// <summary>The session accepted as number <paramref name="index"/> (0 first), waiting for it at most <paramref name="timeout"/>.</summary>
    public DevGameSession? WaitForSession(int index, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (_sessions)
            {
                if (_sessions.Count > index)
                {
                    return _sessions[index];
                }
            }

            TimeSpan left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_sessionSignal.Wait(left))
            {
                lock (_sessions)
                {
                    return _sessions.Count > index ? _sessions[index] : null;
                }
            }
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> frames have been received; false on time-out.</summary>
    public bool WaitForReceived(int count, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        while (_received.Count < count)
        {
            TimeSpan left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            _receivedSignal.Wait(left);
        }

        return true;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _stop.Cancel();
        _listener.Dispose();
        DevGameSession[] sessions;
        lock (_sessions)
        {
            sessions = [.. _sessions];
        }

        foreach (DevGameSession session in sessions)
        {
            session.Close();
        }

        try
        {
            _acceptLoop?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }

    internal CancellationToken Stopping => _stop.Token;

    internal void Log(string line) => Options.Log?.WriteLine(line);

    internal void OnLogin(int session, DevLogin login) => _logins.Enqueue((session, login));

    internal void OnReceived(ReceivedFrame frame)
    {
        _received.Enqueue(frame);
        _receivedSignal.Release();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // replies go out at once: split writes must reach the client as separate pieces
            client.NoDelay = true;
            DevGameSession session;
            lock (_sessions)
            {
                session = new DevGameSession(this, _sessions.Count, client);
                _sessions.Add(session);
            }

            Log($"session {session.Id}: accepted {client.RemoteEndPoint}");
            _sessionSignal.Release();
            session.Start();
        }
    }
}
