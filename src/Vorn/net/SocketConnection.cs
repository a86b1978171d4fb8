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
        : base(ConnectionProfile.Socket, log, timer, resolver)
    {
    }

    public SocketConnected? OnSocketConnected { get; set; }

    public SendTimedout? OnSendTimedout { get; set; }

    public ConnectTimedout? OnConnectTimedout { get; set; }

    public SocketDisconnected? OnSocketDisconnected { get; set; }

    public SocketError? OnSocketError { get; set; }

    public SocketMessage? OnSocketMessage { get; set; }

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

    private protected override void RaiseConnectTimedout() => OnConnectTimedout?.Invoke(this);

    private protected override void RaiseSendTimedout() => OnSendTimedout?.Invoke(this);

    private protected override void RaiseConnected() => OnSocketConnected?.Invoke(this);

    private protected override void RaiseDisconnected() => OnSocketDisconnected?.Invoke(this);

    private protected override void RaiseError(string errorText) => OnSocketError?.Invoke(this, errorText);

    private protected override void RaiseMessage(in NSEvent e) =>
        OnSocketMessage?.Invoke(this, e.MessageID, e.SequenceIDf, e.SequenceIDb, new LuaByteBuffer(e.Message));
}
