using System.Net.Sockets;

namespace Vorn.Net;

/// <summary>
/// The socket settings of a game-server connection, in one place so that a plain socket can be given the
/// very same. Thread: the caller's.
/// </summary>
internal static class ConnectionSockets
{
    public const int ReceiveBufferSize = 20480;
    public const int SendBufferSize = 8192;

    /// <summary>An Ethernet segment's payload: what a real network path carries anyway.</summary>
    public const int SegmentSize = 1460;

    private const int IpProtoTcp = 6;
    private const int TcpMaxSeg = 2;

    /// <summary>A TCP socket of the family with what must be set before it connects.</summary>
    public static Socket Create(AddressFamily family)
    {
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = ReceiveBufferSize };
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
        {
            // loopback's 64 KiB segments do not fit twice in the small send buffer, and a peer acknowledges
            // a lone segment only when its delayed-acknowledgement timer runs out: each segment would wait
            // for it. The kernel still takes the path's own size where that is smaller.
            try
            {
                socket.SetRawSocketOption(IpProtoTcp, TcpMaxSeg, BitConverter.GetBytes(SegmentSize));
            }
            catch (SocketException)
            {
                // a speed setting only
            }
        }

        return socket;
    }

    /// <summary>What is set once the socket has connected.</summary>
    public static void OnConnected(Socket socket)
    {
        socket.SendBufferSize = SendBufferSize;
        // write each segment at once rather than hold small ones back for the peer's acknowledgement
        socket.NoDelay = true;
    }

    /// <summary>The largest segment the connected socket sends; 0 where the platform does not tell.</summary>
    public static int MaxSegment(Socket socket)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            return 0;
        }

        Span<byte> value = stackalloc byte[4];
        return socket.GetRawSocketOption(IpProtoTcp, TcpMaxSeg, value) == 4 ? BitConverter.ToInt32(value) : 0;
    }
}
