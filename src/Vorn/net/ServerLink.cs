using System.Net.Sockets;

namespace Vorn.Net;

/// <summary>
/// One connect attempt and the connection it may become: its own socket and receive state, so that late
/// completions of an older attempt never touch a newer one. Thread: any.
/// </summary>
internal sealed class ServerLink : IFrameSink
{
    private const int Connecting = 0;
    private const int Established = 1;
    private const int Abandoned = 2;

    private readonly ILinkOwner _owner;
    private int _state;
    private int _closed;
    private int _socketClosed;

    public ServerLink(long generation, Socket socket, FrameDecoder decoder, ILinkOwner owner)
    {
        Generation = generation;
        Socket = socket;
        Decoder = decoder;
        _owner = owner;
    }

    public long Generation { get; }

    public Socket Socket { get; }

    public FrameDecoder Decoder { get; }

    /// <summary>Why the owner stopped taking frames; null otherwise.</summary>
    public string? FailureText { get; set; }

    public bool IsEstablished => Volatile.Read(ref _state) == Established;

    public bool IsSocketClosed => Volatile.Read(ref _socketClosed) != 0;

    /// <summary>Socket present, open and connected.</summary>
    public bool IsConnected
    {
        get
        {
            // a socket that connects without blocking reports itself connected once its connect has ended,
            // even when it failed
            if (IsSocketClosed || !IsEstablished)
            {
                return false;
            }

            try
            {
                return Socket.Connected;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    /// <summary>Wins the race between the connect completion and its time-out or a disconnect.</summary>
    public bool TryEstablish() => Interlocked.CompareExchange(ref _state, Established, Connecting) == Connecting;

    public bool TryAbandon() => Interlocked.CompareExchange(ref _state, Abandoned, Connecting) == Connecting;

    /// <summary>True the first time: the link's one and only disconnect.</summary>
    public bool TryMarkClosed() => Interlocked.Exchange(ref _closed, 1) == 0;

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Closes the socket once; true when this call closed it.</summary>
    public bool CloseSocket()
    {
        if (Interlocked.Exchange(ref _socketClosed, 1) != 0)
        {
            return false;
        }

        TryAbandon();
        Socket.Dispose();
        return true;
    }

    public bool OnFrame(in NSMessage message) => _owner.OnFrame(this, in message);
}
