using System.Globalization;
using System.Net.Sockets;

namespace Vorn.Net;

/// <summary>
/// The receive role of a connection: one read outstanding on a link at a time, its bytes fed to the link's
/// decoder. Reads go into one large buffer, so that each takes whatever the socket holds (the ends of
/// frames and the starts of the next ones alike); only a body with more left than that buffer is read
/// straight into its own array. It ends with the link: at the peer's close, a failed read, a bad frame or a
/// connection that can take no more.
/// </summary>
/// <remarks>Thread: socket callback threads, one completion after another for one link.</remarks>
internal static class FrameReceiver
{
    // reads the size of a body's remainder were many more and smaller: each one a wake-up of its own
    private const int ReceiveBufferSize = 65536;
    private const int DirectBodyReadMinimum = ReceiveBufferSize;

    public static async Task ReceiveAsync(ServerLink link, ILinkOwner owner)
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
                    ClosePath(link, owner, streamEmpty: true);
                    return;
                }

                owner.OnReceived();
                bool go = direct ? decoder.CommitBody(n, link) : decoder.Feed(scratch.AsSpan(0, n), link);
                if (!go)
                {
                    string? text = decoder.Error ?? link.FailureText;
                    if (text is not null)
                    {
                        owner.Raise(link.Generation, NSEventType.Error, text);
                    }

                    owner.OnClosed(link);
                    return;
                }
            }
        }
        catch (SocketException e)
        {
            owner.Log.Log("HandleDataReceived:SocketException-" + e.Message);
            ClosePath(link, owner, streamEmpty: false);
        }
        catch (Exception e)
        {
            owner.Log.Log("HandleDataReceived:Exception-" + e.Message);
            ClosePath(link, owner, streamEmpty: false);
        }
    }

    private static void ClosePath(ServerLink link, ILinkOwner owner, bool streamEmpty)
    {
        owner.Log.Log(string.Format(CultureInfo.InvariantCulture, "HandleDataReceived:OnClosed_0, streamEmpty {0} {1}", streamEmpty ? "True" : "False", link.Decoder.Offset));
        owner.OnClosed(link);
    }
}
