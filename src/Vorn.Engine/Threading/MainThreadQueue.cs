namespace Vorn.Engine.Threading;

/// <summary>
/// Work that other threads hand to the main thread. Posting takes a short lock; the frame loop takes the
/// whole batch under the lock and runs it outside, in posting order, once per frame after input
/// (<see cref="FramePhase.MainThreadQueue"/>). Work posted while a batch runs waits for the next frame.
/// A failing entry is logged and the rest still run. Thread: posting from any thread; draining on main.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _lock = new();
    private List<QueuedWork> _incoming = new();
    private List<QueuedWork> _running = new();

    /// <summary>Entries posted and not yet taken (cancelled ones included until the next drain).</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return _incoming.Count;
            }
        }
    }

    public QueuedWork Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Enqueue(new QueuedWork(action, null, null));
    }

    /// <summary>Posts a callback with its state, so a caller can avoid a capturing lambda.</summary>
    public QueuedWork Post(Action<object?> action, object? state)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Enqueue(new QueuedWork(null, action, state));
    }

    internal void Drain(Engine engine)
    {
        List<QueuedWork> batch;
        lock (_lock)
        {
            if (_incoming.Count == 0)
            {
                return;
            }

            batch = _incoming;
            _incoming = _running;
            _running = batch;
        }

        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                QueuedWork work = batch[i];
                if (!work.TryTake())
                {
                    continue;
                }

                try
                {
                    work.Run();
                }
                catch (Exception e)
                {
                    engine.Log(LogKind.Exception, $"Main-thread work failed: {e}");
                }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private QueuedWork Enqueue(QueuedWork work)
    {
        lock (_lock)
        {
            _incoming.Add(work);
        }

        return work;
    }
}
