using System.Net.Sockets;

namespace Vorn.Net;

/// <summary>
/// The send role of a connection: a queue of frames bounded in bytes, and the send thread that writes the
/// head frame and removes it only once it is wholly written. A write that fails with an I/O error (a
/// time-out among them) pauses sending, and keeps how far the frame got, so that a resumed send never
/// repeats bytes the peer already has.
/// </summary>
/// <remarks>
/// Thread: <see cref="TryEnqueue"/>, <see cref="Cancel"/>, <see cref="Resume"/>, <see cref="Start"/> and
/// <see cref="Dispose"/> main only; <see cref="Reset"/> the connect thread and the main thread;
/// <see cref="Wake"/> any; the send thread alone uses the frame buffer. The queue's lock is held only for
/// queue operations.
/// </remarks>
internal sealed class FrameSender<TSend> : IDisposable
    where TSend : struct, IConnectionSendRecord<TSend>
{
    private const int IdleWaitMilliseconds = 1000;
    private const int FailureBackOffMilliseconds = 100;
    private const int WritePollSliceMilliseconds = 100;

    private readonly ILinkOwner _owner;
    private readonly Queue<TSend> _sendQueue = new();
    private readonly ConnectionThread _sendThread = new();
    // a small body is copied behind its header and goes out in one plain write: cheaper than gathering it
    private const int CopiedBodyLimit = 8192;

    private readonly byte[] _frame = new byte[TSend.HeaderSize + CopiedBodyLimit];
    private readonly ArraySegment<byte>[] _gather = new ArraySegment<byte>[2];
    private int _pauseSending;

    // guarded by the lock of _sendQueue: which head a partial write belongs to, how far it got, and the
    // bytes of every frame still queued, the head among them
    private int _sendHeadVersion;
    private int _partialVersion = -1;
    private int _partialOffset;
    private long _queuedBytes;

    public FrameSender(ILinkOwner owner) => _owner = owner;

    /// <summary>Bytes of the frames waiting, headers included.</summary>
    public long QueuedBytes
    {
        get
        {
            lock (_sendQueue)
            {
                return _queuedBytes;
            }
        }
    }

    public void Start(string name) => _sendThread.Start(name, SendThread);

    /// <summary>The send thread ends at its next pass and releases its wake-up; frames still queued are never written.</summary>
    public void Dispose() => _sendThread.Dispose();

    /// <summary>The send thread's wake-up is disposed (it ended, or never ran and the sender was disposed).</summary>
    public bool SignalReleased => _sendThread.IsReleased;

    public bool Join(TimeSpan timeout) => _sendThread.Join(timeout);

    public void Wake() => _sendThread.Wake();

    /// <summary>
    /// Queues a frame unless the queue would then hold more than <paramref name="maxBytes"/>; the reason for
    /// a refusal comes back in <paramref name="full"/>.
    /// </summary>
    public bool TryEnqueue(in TSend record, long maxBytes, out string? full)
    {
        long size = (long)record.Length + TSend.HeaderSize;
        bool wasEmpty;
        lock (_sendQueue)
        {
            if (_queuedBytes + size > maxBytes)
            {
                full = $"Send queue full: {_sendQueue.Count} frames, {_queuedBytes} bytes waiting, {size} more refused";
                return false;
            }

            _sendQueue.Enqueue(record);
            _queuedBytes += size;
            wasEmpty = _sendQueue.Count == 1;
        }

        full = null;
        if (wasEmpty)
        {
            _sendThread.Wake();
        }

        return true;
    }

    /// <summary>Drops every unsent frame and ends a pause: a new connect begins, or the link broke a bound.</summary>
    public void Reset()
    {
        lock (_sendQueue)
        {
            _sendQueue.Clear();
            _queuedBytes = 0;
            _sendHeadVersion++;
            _partialVersion = -1;
            _partialOffset = 0;
        }

        Volatile.Write(ref _pauseSending, 0);
    }

    /// <summary>
    /// Drops the head frame and goes on sending. False, with nothing resumed, when part of that frame is
    /// already on the wire: the peer could never find the next frame's start, so the caller must close.
    /// </summary>
    public bool Cancel()
    {
        bool torn;
        lock (_sendQueue)
        {
            torn = _partialVersion == _sendHeadVersion && _partialOffset > 0;
            RemoveHead();
            _partialVersion = -1;
            _partialOffset = 0;
        }

        if (torn)
        {
            return false;
        }

        Resume();
        return true;
    }

    /// <summary>Goes on sending after a failed write; the head frame goes on from its first unwritten byte.</summary>
    public void Resume()
    {
        Volatile.Write(ref _pauseSending, 0);
        _sendThread.Wake();
    }

    // under the lock of _sendQueue
    private void RemoveHead()
    {
        if (_sendQueue.TryDequeue(out TSend head))
        {
            _queuedBytes -= (long)head.Length + TSend.HeaderSize;
            _sendHeadVersion++;
        }
    }

    private void SendThread()
    {
        while (!_sendThread.IsStopping)
        {
            ServerLink? link = _owner.CurrentLink;
            bool wrote = false;
            if (link is not null && link.IsEstablished && !link.IsSocketClosed && Volatile.Read(ref _pauseSending) == 0)
            {
                TSend record;
                int version;
                bool has;
                lock (_sendQueue)
                {
                    has = _sendQueue.TryPeek(out record);
                    version = _sendHeadVersion;
                }

                if (has)
                {
                    wrote = true;
                    if (!Write(link, in record, version))
                    {
                        _sendThread.Wait(FailureBackOffMilliseconds);
                    }
                }
            }

            if (!wrote)
            {
                _sendThread.Wait(IdleWaitMilliseconds);
            }
        }
    }

    /// <summary>Writes one frame; false after a failure that is not an I/O error (the caller backs off).</summary>
    private bool Write(ServerLink link, in TSend record, int version)
    {
        int offset = 0;
        try
        {
            byte[] frame = _frame;
            int size = TSend.WriteHeader(in record, frame);
            lock (_sendQueue)
            {
                if (_partialVersion == version)
                {
                    offset = _partialOffset;
                }
            }

            byte[] body = record.Data;
            int headerSize = TSend.HeaderSize;
            bool copied = body.Length <= CopiedBodyLimit;
            if (copied)
            {
                body.CopyTo(frame, headerSize);
            }

            Socket socket = link.Socket;
            int timeout = _owner.SendTimeout;
            long deadline = timeout > 0 ? Environment.TickCount64 + timeout : long.MaxValue;
            while (offset < size)
            {
                // non-blocking, so that a write cut short by the time-out still tells how much went out;
                // a large body goes out of its own array behind the header in one gathered write, never copied
                int wanted = size - offset;
                int n;
                SocketError error;
                if (copied)
                {
                    n = socket.Send(frame.AsSpan(offset, wanted), SocketFlags.None, out error);
                }
                else if (offset < headerSize)
                {
                    _gather[0] = new ArraySegment<byte>(frame, offset, headerSize - offset);
                    _gather[1] = new ArraySegment<byte>(body);
                    n = socket.Send(_gather, SocketFlags.None, out error);
                }
                else
                {
                    n = socket.Send(body.AsSpan(offset - headerSize), SocketFlags.None, out error);
                }

                if (error == SocketError.Success)
                {
                    offset += n;
                    if (n == wanted)
                    {
                        continue;
                    }

                    // a short write means the socket's buffer is full: wait rather than ask again
                }
                else if (error != SocketError.WouldBlock)
                {
                    throw new SocketException((int)error);
                }

                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    throw new SocketException((int)SocketError.TimedOut);
                }

                if (_sendThread.IsStopping || link.IsSocketClosed)
                {
                    return true;
                }

                socket.Poll((int)Math.Min(left, WritePollSliceMilliseconds) * 1000, SelectMode.SelectWrite);
            }

            lock (_sendQueue)
            {
                if (version == _sendHeadVersion)
                {
                    RemoveHead();
                }

                _partialVersion = -1;
                _partialOffset = 0;
            }

            _owner.OnFrameWritten();
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            if (link.IsSocketClosed)
            {
                // closed under the write on purpose (a disconnect, a broken bound): no time-out to report
                return true;
            }

            lock (_sendQueue)
            {
                if (version == _sendHeadVersion)
                {
                    _partialVersion = version;
                    _partialOffset = offset;
                }
            }

            _owner.Log.Info(_owner.Profile.LogTag, e.Message + e.StackTrace);
            Volatile.Write(ref _pauseSending, 1);
            _owner.Raise(link.Generation, NSEventType.SendTimedout, string.Empty);
            return true;
        }
        catch (ObjectDisposedException)
        {
            // the connection was closed under the write; the frame stays for no one
            return true;
        }
        catch (Exception e)
        {
            _owner.Raise(link.Generation, NSEventType.Error, e.Message + e.StackTrace);
            return false;
        }
    }
}
