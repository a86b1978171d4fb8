using System.Globalization;
using System.Net.Sockets;

namespace Vorn.Net;

/// <summary>
/// The receive role of a connection: a thread per link that reads the socket and feeds its bytes to the
/// link's decoder. Reads go into one large buffer, so that each takes whatever the socket holds (the ends of
/// frames and the starts of the next ones alike); only a body with more left than that buffer is read
/// straight into its own array. A read that finds nothing waits in poll on this thread, so arriving bytes
/// wake this thread alone. It ends with the link: at the peer's close, a failed read, a bad frame, a
/// connection that can take no more, or the socket closed here.
/// </summary>
/// <remarks>Thread: <see cref="Start"/> the connect thread; the rest on the thread it starts.</remarks>
internal static class FrameReceiver
{
    // reads the size of a body's remainder were many more and smaller: each one a wake-up of its own
    private const int ReceiveBufferSize = 65536;
    private const int DirectBodyReadMinimum = ReceiveBufferSize;

    // closing the socket ends a wait at once; the slice only bounds a wait nothing else would end
    private const int PollSliceMicroseconds = 1_000_000;

    /// <summary>Starts reading the established link on a thread of its own, which it returns.</summary>
    public static Thread Start(ServerLink link, ILinkOwner owner)
    {
        var thread = new Thread(() => Receive(link, owner)) { IsBackground = true, Name = owner.Profile.LogTag + ".Receive" };
        thread.Start();
        return thread;
    }

    private static void Receive(ServerLink link, ILinkOwner owner)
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

                int n = socket.Receive(target.Span, SocketFlags.None, out SocketError error);
                if (error == SocketError.WouldBlock)
                {
                    if (link.IsSocketClosed)
                    {
                        throw new ObjectDisposedException(nameof(Socket));
                    }

                    socket.Poll(PollSliceMicroseconds, SelectMode.SelectRead);
                    continue;
                }

                if (error != SocketError.Success)
                {
                    throw new SocketException((int)error);
                }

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
            Failed(link, owner, e);
        }
        catch (ObjectDisposedException) when (link.IsSocketClosed)
        {
            // closed here while reading: the read ends as an aborted one
            Failed(link, owner, new SocketException((int)SocketError.OperationAborted));
        }
        catch (Exception e)
        {
            owner.Log.Log("HandleDataReceived:Exception-" + e.Message);
            ClosePath(link, owner, streamEmpty: false);
        }
    }

    private static void Failed(ServerLink link, ILinkOwner owner, SocketException e)
    {
        owner.Log.Log("HandleDataReceived:SocketException-" + e.Message);
        ClosePath(link, owner, streamEmpty: false);
    }

    private static void ClosePath(ServerLink link, ILinkOwner owner, bool streamEmpty)
    {
        owner.Log.Log(string.Format(CultureInfo.InvariantCulture, "HandleDataReceived:OnClosed_0, streamEmpty {0} {1}", streamEmpty ? "True" : "False", link.Decoder.Offset));
        owner.OnClosed(link);
    }
}
