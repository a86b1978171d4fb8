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
        : base(log, timer, resolver)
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

    private protected override string LogPrefix => "[TcpConnection] ";

    private protected override string LogTag => "TcpConnection";

    private protected override string DisposedName => "TcpConnection";

    private protected override bool Sequenced => false;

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

    private protected override SNSEvent MakeEvent(NSEventType type, string errorText) => new(type, errorText);

    private protected override SNSEvent MakeMessage(in NSMessage message) =>
        new(NSEventType.Message, message.Type, message.Data!, string.Empty);

    private protected override NSEventType TypeOf(in SNSEvent e) => e.Type;

    private protected override int BodyLengthOf(in SNSEvent e) => e.Message.Length;

    private protected override string ErrorTextOf(in SNSEvent e) => e.ErrorText;

    private protected override int Encode(in SNSSendData record, ref byte[] buffer) => FrameWriter.WriteTcp(in record, ref buffer);

    private protected override void Deliver(in SNSEvent e)
    {
        switch (e.Type)
        {
            case NSEventType.ConnectTimedout:
                OnConnectTimeout?.Invoke(this);
                break;
            case NSEventType.SendTimedout:
                OnSendTimeout?.Invoke(this);
                break;
            case NSEventType.Connected:
                OnSocketConnected?.Invoke(this);
                break;
            case NSEventType.Disconnected:
                OnSocketDisconnected?.Invoke(this);
                break;
            case NSEventType.Message:
                OnSocketMessage?.Invoke(this, e.MessageID, new LuaByteBuffer(e.Message));
                break;
            case NSEventType.Error:
                OnSocketError?.Invoke(this, e.ErrorText);
                break;
        }
    }
}
