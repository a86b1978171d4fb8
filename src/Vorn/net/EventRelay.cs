namespace Vorn.Net;

/// <summary>
/// The event role of a connection. Events raised on any thread wait in the incoming queue; the relay
/// thread moves them to the ready queue; the main thread takes the whole ready queue at once and delivers
/// it with no lock held. Messages count in number and bytes until they are delivered, so a flooding peer
/// meets a bound. Only events of the current connect attempt (its generation) are taken.
/// </summary>
/// <remarks>
/// Thread: <see cref="Post"/>, <see cref="TryPostMessage"/> and <see cref="DropPending"/> any;
/// <see cref="TakeReady"/>, <see cref="Delivered"/>, <see cref="Start"/> and <see cref="Dispose"/> main
/// only; the waits any.
/// Locks: the incoming queue's and the ready queue's, never one inside the other.
/// </remarks>
internal sealed class EventRelay<TEvent> : IDisposable
    where TEvent : struct, IConnectionEvent<TEvent>
{
    private const int IdleWaitMilliseconds = 1000;

    private readonly Queue<TEvent> _msgQueue = new();
    private readonly Lock _readyLock = new();
    private readonly TEvent[] _moveBatch = new TEvent[64];
    private readonly ConnectionThread _processThread = new();
    private Queue<TEvent> _queue = new();
    private Queue<TEvent> _taken = new();
    private long _generation;
    private int _queuedMessages;
    private long _queuedBytes;

    // what may still reach the main thread's queue (connect attempts running, events not yet moved) and
    // how many events have reached it, for tests and tools that wait instead of sleeping
    private readonly object _progress = new();
    private int _pending;
    private long _movedEvents;

    /// <summary>A new connect attempt begins: from now on only its events are taken.</summary>
    public long NextGeneration() => Interlocked.Increment(ref _generation);

    public long Generation => Interlocked.Read(ref _generation);

    public bool IsCurrent(long generation) => Interlocked.Read(ref _generation) == generation;

    public void Start(string name) => _processThread.Start(name, ProcessThread);

    /// <summary>The relay thread ends at its next pass and releases its wake-up; what it has not moved is never delivered.</summary>
    public void Dispose() => _processThread.Dispose();

    /// <summary>The relay thread's wake-up is disposed (it ended, or never ran and the relay was disposed).</summary>
    public bool SignalReleased => _processThread.IsReleased;

    /// <summary>True when the relay thread has ended (or never ran) within the time.</summary>
    public bool Join(TimeSpan timeout) => _processThread.Join(timeout);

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
            Interlocked.Increment(ref _pending);
            wasEmpty = _msgQueue.Count == 1;
        }

        if (wasEmpty)
        {
            _processThread.Wake();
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
        int count = 0;
        lock (_msgQueue)
        {
            while (_msgQueue.TryDequeue(out TEvent dropped))
            {
                Delivered(in dropped);
                count++;
            }
        }

        EndPending(count);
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

    /// <summary>Events moved to the main thread's queue so far.</summary>
    public long MovedEvents => Interlocked.Read(ref _movedEvents);

    /// <summary>Something that may still raise events has begun (a connect attempt): the relay is not quiet until it ends.</summary>
    public void BeginSource() => Interlocked.Increment(ref _pending);

    public void EndSource() => EndPending(1);

    /// <summary>Waits until more than <paramref name="seen"/> events have reached the main thread's queue.</summary>
    public bool WaitForMoved(long seen, TimeSpan timeout) => WaitFor(() => MovedEvents > seen, timeout);

    /// <summary>Waits until no source is running and every event raised so far has reached the main thread's queue.</summary>
    public bool WaitUntilQuiet(TimeSpan timeout) => WaitFor(() => Volatile.Read(ref _pending) == 0, timeout);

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

                Interlocked.Add(ref _movedEvents, n);
                EndPending(n);
                Array.Clear(batch, 0, n);
                continue;
            }

            if (_processThread.IsStopping)
            {
                return;
            }

            _processThread.Wait(IdleWaitMilliseconds);
        }
    }

    private void EndPending(int count)
    {
        if (count == 0)
        {
            return;
        }

        Interlocked.Add(ref _pending, -count);
        lock (_progress)
        {
            Monitor.PulseAll(_progress);
        }
    }

    private bool WaitFor(Func<bool> done, TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_progress)
        {
            while (!done())
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_progress, (int)left))
                {
                    return done();
                }
            }
        }

        return true;
    }
}
