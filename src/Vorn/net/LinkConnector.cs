using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vorn.Net;

/// <summary>
/// The connect role of a connection: a thread per connect that closes the earlier link, resolves the host,
/// opens the socket of the first address and waits for the connect with its time-out. Each attempt acts
/// only on its own link, so a late time-out or completion never touches a newer connection.
/// </summary>
/// <remarks>Thread: <see cref="Start"/> main only; the rest on the connect thread it starts.</remarks>
internal sealed class LinkConnector
{
    private const int ConnectPollSliceMicroseconds = 1_000_000;

    private readonly ILinkOwner _owner;
    private readonly ConnectTimer _timer;
    private readonly Func<string, IPAddress[]> _resolver;
    private Thread? _connectThread;

    public LinkConnector(ILinkOwner owner, ConnectTimer timer, Func<string, IPAddress[]> resolver)
    {
        _owner = owner;
        _timer = timer;
        _resolver = resolver;
    }

    /// <summary>Starts the attempt of the given generation; an earlier attempt still waiting goes on until it finds it is stale.</summary>
    public void Start(long generation, string host, ushort port)
    {
        var thread = new Thread(ConnectThread) { IsBackground = true, Name = _owner.Profile.LogTag + ".Connect" };
        _connectThread = thread;
        thread.Start(new Request(generation, host, port));
    }

    /// <summary>True when the latest connect thread has ended (or none ran) within the time.</summary>
    public bool Join(TimeSpan timeout) => _connectThread?.Join(timeout) ?? true;

    private sealed record Request(long Generation, string Host, ushort Port);

    private void LogLine(string text) => _owner.Log.Log(_owner.Profile.LogPrefix + text);

    private void ConnectThread(object? state)
    {
        try
        {
            Connect((Request)state!);
        }
        finally
        {
            _owner.OnAttemptEnded();
        }
    }

    private void Connect(Request request)
    {
        long generation = request.Generation;
        try
        {
            if (!_owner.CloseEarlierLink(generation))
            {
                return;
            }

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
            Socket socket = ConnectionSockets.Create(address.AddressFamily);
            var link = new ServerLink(generation, socket, new FrameDecoder(_owner.Profile.Sequenced, _owner.MaxBodyLength), _owner);
            if (!_owner.Adopt(link))
            {
                socket.Dispose();
                return;
            }

            int timeout = _owner.ConnectionTimeout;
            Task connect = StartConnect(link, new IPEndPoint(address, request.Port));
            if (_timer.WaitForConnect(connect, TimeSpan.FromSeconds(Math.Max(0, timeout))))
            {
                Complete(link, connect);
                return;
            }

            if (link.TryAbandon())
            {
                LogLine("connectcallback: Connect Timed out, timeout:" + timeout.ToString(CultureInfo.InvariantCulture));
                _owner.Abandon(link);
                _owner.Raise(generation, NSEventType.ConnectTimedout, string.Empty);
            }

            ObserveLate(connect);
        }
        catch (SocketException e)
        {
            _owner.Raise(generation, NSEventType.Error, FormatSocketError(e));
        }
        catch (Exception e)
        {
            _owner.Log.LogError(_owner.Profile.LogPrefix + "Connect: Failed to create TcpClient:\n" + e);
            _owner.Raise(generation, NSEventType.Error, e.Message);
        }
    }

    /// <summary>"+name;code;message" of a socket error.</summary>
    private static string FormatSocketError(SocketException e) =>
        string.Format(CultureInfo.InvariantCulture, "+{0};{1};{2}", e.SocketErrorCode, (int)e.SocketErrorCode, e.Message);

    /// <summary>
    /// A connect that keeps the socket out of the runtime's socket event loop: once a socket is in it, every
    /// arrival of bytes wakes that loop and a pool thread, though the receive thread reads the socket itself.
    /// It waits on a thread of its own, so that the timer decides the time-out as for any other wait.
    /// </summary>
    private static Task StartConnect(ServerLink link, IPEndPoint endPoint) =>
        Task.Factory.StartNew(() => ConnectWithoutEventLoop(link, endPoint), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static void ConnectWithoutEventLoop(ServerLink link, IPEndPoint endPoint)
    {
        Socket socket = link.Socket;
        socket.Blocking = false;
        try
        {
            socket.Connect(endPoint);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            // under way: writable once it has succeeded or failed
        }

        // closing the socket ends the wait at once; the slice only bounds a wait nothing else would end
        while (!socket.Poll(ConnectPollSliceMicroseconds, SelectMode.SelectWrite))
        {
            if (link.IsSocketClosed)
            {
                throw new ObjectDisposedException(nameof(Socket));
            }
        }

        var error = (SocketError)(int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        if (error != SocketError.Success)
        {
            throw new SocketException((int)error);
        }
    }

    private static void ObserveLate(Task connect) =>
        connect.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);

    private void Complete(ServerLink link, Task connect)
    {
        long generation = link.Generation;
        try
        {
            if (link.IsSocketClosed || !_owner.IsCurrent(generation))
            {
                ObserveLate(connect);
                return;
            }

            connect.GetAwaiter().GetResult();
            Socket socket = link.Socket;
            ConnectionSockets.OnConnected(socket);
            if (link.TryEstablish())
            {
                _owner.OnEstablished(link);
            }
        }
        catch (SocketException e)
        {
            if (!link.IsSocketClosed)
            {
                _owner.Raise(generation, NSEventType.Error, FormatSocketError(e));
            }
        }
        catch (ObjectDisposedException)
        {
            // closed while connecting: nothing to report
        }
        catch (Exception e)
        {
            _owner.Log.LogError(_owner.Profile.LogPrefix + "Connect: Failed to create TcpClient:\n" + e);
            _owner.Raise(generation, NSEventType.Error, e.Message);
        }
    }
}
