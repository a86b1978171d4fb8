using System.Net;
using System.Net.Sockets;

using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Net;

/// <summary>
/// The game-server client: frames of an 8-byte length (counting the type field and the body) and an
/// 8-byte message type before each body. Scripts assign the callbacks, connect, send, and receive every
/// event on the main thread from <see cref="ServerConnection{TEvent,TSend}.ProcessEvents"/>.
/// Thread: main only, except where a member says otherwise.
/// </summary>
public sealed class TcpConnection : ServerConnection<SNSEvent, SNSSendData>
{
    public delegate void SocketConnected(TcpConnection connection);

    public delegate void SendTimedout(TcpConnection connection);

    public delegate void ConnectTimedout(TcpConnection connection);

    public delegate void SocketDisconnected(TcpConnection connection);

    public delegate void SocketError(TcpConnection connection, string errorText);

    /// <summary>The body reaches scripts as a string of exactly its length; it wraps the frame's own array.</summary>
    public delegate void SocketMessageRpg(TcpConnection connection, ushort messageType, LuaByteBuffer body);

    public TcpConnection()
        : this(null)
    {
    }

    public TcpConnection(INetLog? log, ConnectTimer? timer = null, Func<string, IPAddress[]>? resolver = null)
        : base(ConnectionProfile.Tcp, log, timer, resolver)
    {
    }

    /// <summary>Kept for the scripts; the connection never changes it.</summary>
    public int pingTime { get; set; } = -1;

    public SocketConnected? OnSocketConnected { get; set; }

    public SendTimedout? OnSendTimeout { get; set; }

    public ConnectTimedout? OnConnectTimeout { get; set; }

    public SocketDisconnected? OnSocketDisconnected { get; set; }

    public SocketError? OnSocketError { get; set; }

    public SocketMessageRpg? OnSocketMessage { get; set; }

    /// <summary>Makes a new client on a scene object of its own that survives scene loads; every call makes a new one.</summary>
    public static TcpConnection Create()
    {
        var owner = new GameObject("TcpConnection");
        DontDestroyOnLoad(owner);
        return owner.AddComponent<TcpConnection>();
    }

    /// <summary>Queues a frame; dropped without notice while not connected or after disposal.</summary>
    public void Send(ushort type, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Enqueue(new SNSSendData(type, body));
    }

    /// <summary>Connected, and the peer has not closed: a readable socket must have bytes waiting.</summary>
    public bool IsConnectAvailable()
    {
        ServerLink? link = CurrentLink;
        if (link is null || !link.IsConnected)
        {
            return false;
        }

        try
        {
            Socket socket = link.Socket;
            return !socket.Poll(0, SelectMode.SelectRead) || socket.Available > 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    private protected override void RaiseConnectTimedout() => OnConnectTimeout?.Invoke(this);

    private protected override void RaiseSendTimedout() => OnSendTimeout?.Invoke(this);

    private protected override void RaiseConnected() => OnSocketConnected?.Invoke(this);

    private protected override void RaiseDisconnected() => OnSocketDisconnected?.Invoke(this);

    private protected override void RaiseError(string errorText) => OnSocketError?.Invoke(this, errorText);

    private protected override void RaiseMessage(in SNSEvent e) => OnSocketMessage?.Invoke(this, e.MessageID, new LuaByteBuffer(e.Message));
}
