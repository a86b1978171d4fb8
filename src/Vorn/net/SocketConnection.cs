using System.Net;

using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Net;

/// <summary>
/// The sequenced game-server client: sends a 10-byte header (body length, type, sequence number) and
/// receives a 14-byte one with two sequence numbers. Nothing checks the numbers; they pass through.
/// Thread: main only, except where a member says otherwise.
/// </summary>
public sealed class SocketConnection : ServerConnection<NSEvent, NSSendData>
{
    public delegate void SocketConnected(SocketConnection connection);

    public delegate void SendTimedout(SocketConnection connection);

    public delegate void ConnectTimedout(SocketConnection connection);

    public delegate void SocketDisconnected(SocketConnection connection);

    public delegate void SocketError(SocketConnection connection, string errorText);

    /// <summary>The body reaches scripts as a string of exactly its length; it wraps the frame's own array.</summary>
    public delegate void SocketMessage(SocketConnection connection, ushort messageType, uint sequenceIdf, uint sequenceIdb, LuaByteBuffer body);

    public SocketConnection()
        : this(null)
    {
    }

    public SocketConnection(INetLog? log, ConnectTimer? timer = null, Func<string, IPAddress[]>? resolver = null)
        : base(log, timer, resolver)
    {
    }

    public SocketConnected? OnSocketConnected { get; set; }

    public SendTimedout? OnSendTimedout { get; set; }

    public ConnectTimedout? OnConnectTimedout { get; set; }

    public SocketDisconnected? OnSocketDisconnected { get; set; }

    public SocketError? OnSocketError { get; set; }

    public SocketMessage? OnSocketMessage { get; set; }

    private protected override string LogPrefix => "[SockentConnection] ";

    private protected override string LogTag => "SocketConnection";

    private protected override string DisposedName => "SockentConnection";

    private protected override bool Sequenced => true;

    /// <summary>Makes a new client on a scene object of its own that survives scene loads; every call makes a new one.</summary>
    public static SocketConnection Create()
    {
        var owner = new GameObject("SocketConnection");
        DontDestroyOnLoad(owner);
        return owner.AddComponent<SocketConnection>();
    }

    /// <summary>Queues a frame with its sequence number; dropped without notice while not connected or after disposal.</summary>
    public void Send(ushort type, uint sequence, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Enqueue(new NSSendData(type, sequence, body));
    }

    private protected override NSEvent MakeEvent(NSEventType type, string errorText) => new(type, errorText);

    private protected override NSEvent MakeMessage(in NSMessage message) =>
        new(NSEventType.Message, message.Type, message.SequenceIDf, message.SequenceIDb, message.Data!, string.Empty);

    private protected override NSEventType TypeOf(in NSEvent e) => e.Type;

    private protected override int BodyLengthOf(in NSEvent e) => e.Message.Length;

    private protected override string ErrorTextOf(in NSEvent e) => e.ErrorText;

    private protected override int Encode(in NSSendData record, ref byte[] buffer) => FrameWriter.WriteSocket(in record, ref buffer);

    private protected override void Deliver(in NSEvent e)
    {
        switch (e.Type)
        {
            case NSEventType.ConnectTimedout:
                OnConnectTimedout?.Invoke(this);
                break;
            case NSEventType.SendTimedout:
                OnSendTimedout?.Invoke(this);
                break;
            case NSEventType.Connected:
                OnSocketConnected?.Invoke(this);
                break;
            case NSEventType.Disconnected:
                OnSocketDisconnected?.Invoke(this);
                break;
            case NSEventType.Message:
                OnSocketMessage?.Invoke(this, e.MessageID, e.SequenceIDf, e.SequenceIDb, new LuaByteBuffer(e.Message));
                break;
            case NSEventType.Error:
                OnSocketError?.Invoke(this, e.ErrorText);
                break;
        }
    }
}
