namespace Vorn.Net;

/// <summary>
/// The event role of a connection. Events raised on any thread wait in the incoming queue; the relay
/// thread moves them to the ready queue; the main thread takes the whole ready queue at once and delivers
/// it with no lock held. Messages count in number and bytes until they are delivered, so a flooding peer
/// meets a bound. Only events of the current connect attempt (its generation) are taken.
/// </summary>
/// <remarks>
/// Thread: <see cref="Post"/>, <see cref="TryPostMessage"/> and <see cref="DropPending"/> any;
/// <see cref="TakeReady"/>, <see cref="WaitReady"/>, <see cref="Delivered"/>, <see cref="Start"/> and
/// <see cref="Dispose"/> main only.
/// Locks: the incoming queue's and the ready queue's, never one inside the other.
/// </remarks>
internal sealed class EventRelay<TEvent> : IDisposable
    where TEvent : struct, IConnectionEvent<TEvent>
{
    private const int IdleWaitMilliseconds = 1000;

    private readonly Queue<TEvent> _msgQueue = new();
    private readonly Lock _readyLock = new();
    private readonly ManualResetEventSlim _readySignal = new();
    private readonly TEvent[] _moveBatch = new TEvent[64];
    private readonly WakeSignal _msgEvent = new();
    private Queue<TEvent> _queue = new();
    private Queue<TEvent> _taken = new();
    private Thread? _processThread;
    private volatile bool _stopping;
    private volatile bool _released;
    private long _generation;
    private int _queuedMessages;
    private long _queuedBytes;

    /// <summary>A new connect attempt begins: from now on only its events are taken.</summary>
    public long NextGeneration() => Interlocked.Increment(ref _generation);

    public long Generation => Interlocked.Read(ref _generation);

    public bool IsCurrent(long generation) => Interlocked.Read(ref _generation) == generation;

    public void Start(string name)
    {
        _processThread = new Thread(ProcessThread) { IsBackground = true, Name = name };
        _processThread.Start();
    }

    /// <summary>The relay thread ends at its next pass and releases its wake-ups; what it has not moved is never delivered.</summary>
    public void Dispose()
    {
        _stopping = true;
        if (_processThread is null)
        {
            Release();
        }
        else
        {
            _msgEvent.Set();
        }
    }

    /// <summary>The relay thread's wake-ups are disposed (it ended, or never ran and the relay was disposed).</summary>
    public bool SignalsReleased => _released;

    /// <summary>True when the relay thread has ended (or never ran) within the time.</summary>
    public bool Join(TimeSpan timeout) => _processThread?.Join(timeout) ?? true;

    /// <summary>Queues an event of the given attempt; false when a newer attempt has begun.</summary>
    public bool Post(long generation, in TEvent e)
    {
        bool wasEmpty;
        lock (_msgQueue)
        {
            if (!IsCurrent(generation))
            {
                return false;
            }

            _msgQueue.Enqueue(e);
            wasEmpty = _msgQueue.Count == 1;
        }

        if (wasEmpty)
        {
            _msgEvent.Set();
        }

        return true;
    }

    /// <summary>Queues a message unless that would pass either bound; the reason for a refusal comes back in <paramref name="full"/>.</summary>
    public bool TryPostMessage(long generation, in TEvent e, int maxMessages, long maxBytes, out string? full)
    {
        int size = e.Message.Length;
        int count = Interlocked.Increment(ref _queuedMessages);
        long bytes = Interlocked.Add(ref _queuedBytes, size);
        if (count > maxMessages || bytes > maxBytes)
        {
            Uncount(size);
            full = $"Incoming queue full: {count - 1} messages, {bytes - size} bytes waiting";
            return false;
        }

        full = null;
        if (!Post(generation, in e))
        {
            Uncount(size);
            return false;
        }

        return true;
    }

    /// <summary>Drops the events not yet moved toward the main thread (a new connect begins).</summary>
    public void DropPending()
    {
        lock (_msgQueue)
        {
            while (_msgQueue.TryDequeue(out TEvent dropped))
            {
                Delivered(in dropped);
            }
        }
    }

    /// <summary>Every event that has reached the main thread, oldest first; the caller empties it before the next call.</summary>
    public Queue<TEvent> TakeReady()
    {
        Queue<TEvent> taken = _taken;
        lock (_readyLock)
        {
            _taken = _queue;
            _queue = taken;
        }

        return _taken;
    }

    /// <summary>Waits until <paramref name="count"/> events wait in the main thread's queue; false when they did not come within the time or the relay was disposed.</summary>
    public bool WaitReady(TimeSpan timeout, int count)
    {
        long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (!_stopping)
        {
            lock (_readyLock)
            {
                if (_queue.Count >= count)
                {
                    return true;
                }

                // any later arrival sets it again
                _readySignal.Reset();
            }

            long left = end - Environment.TickCount64;
            if (left <= 0 || !_readySignal.Wait((int)left))
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>An event has left the queues, delivered or not.</summary>
    public void Delivered(in TEvent e)
    {
        if (e.Type == NSEventType.Message)
        {
            Uncount(e.Message.Length);
        }
    }

    private void Uncount(int size)
    {
        Interlocked.Decrement(ref _queuedMessages);
        Interlocked.Add(ref _queuedBytes, -size);
    }

    private void ProcessThread()
    {
        TEvent[] batch = _moveBatch;
        while (true)
        {
            int n = 0;
            lock (_msgQueue)
            {
                while (n < batch.Length && _msgQueue.TryDequeue(out batch[n]))
                {
                    n++;
                }
            }

            if (n > 0)
            {
                lock (_readyLock)
                {
                    for (int i = 0; i < n; i++)
                    {
                        _queue.Enqueue(batch[i]);
                    }
                }

                _readySignal.Set();
                Array.Clear(batch, 0, n);
                continue;
            }

            if (_stopping)
            {
                break;
            }

            _msgEvent.Wait(IdleWaitMilliseconds);
        }

        Release();
    }

    private void Release()
    {
        _msgEvent.Dispose();
        _readySignal.Dispose();
        _released = true;
    }
}
