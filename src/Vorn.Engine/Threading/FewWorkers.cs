using System.Collections.Concurrent;

namespace Vorn.Engine.Threading;

/// <summary>
/// Runs its tasks on at most a few thread-pool threads at once, in the order they were queued; a task
/// waited for before it started runs on the waiting thread.
/// </summary>
/// <remarks>
/// A frame that asks for hundreds of bundle opens would otherwise spread them over as many threads as the
/// pool will grow to. Every collection stops and walks the stack of each of those threads, which made up a
/// large share of the pauses that fell inside frames, and they opened no faster than a few threads do.
/// Thread: any.
/// </remarks>
public sealed class FewWorkers : TaskScheduler
{
    private static readonly Action<object?> s_drain = static state => ((FewWorkers)state!).Drain();
    private readonly ConcurrentQueue<Task> _queued = new();
    private readonly int _most;
    private int _draining;

    /// <summary>A scheduler that keeps at most <paramref name="most"/> threads busy.</summary>
    public FewWorkers(int most)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(most, 1);
        _most = most;
    }

    /// <summary>
    /// The one the engine's workers share: half the processors, at least one and at most four, so the frame
    /// keeps a core while bundles open.
    /// </summary>
    public static FewWorkers Shared { get; } = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));

    public override int MaximumConcurrencyLevel => _most;

    /// <summary>Starts <paramref name="job"/> on one of the threads.</summary>
    public Task<T> Run<T>(Func<T> job) =>
        Task.Factory.StartNew(job, CancellationToken.None, TaskCreationOptions.DenyChildAttach, this);

    protected override void QueueTask(Task task)
    {
        _queued.Enqueue(task);
        if (TryClaim())
        {
            ThreadPool.UnsafeQueueUserWorkItem(s_drain, this, preferLocal: false);
        }
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => _queued.ToArray();

    private void Drain()
    {
        do
        {
            while (_queued.TryDequeue(out Task? task))
            {
                // false for one already run inline by a thread that waited for it
                _ = TryExecuteTask(task);
            }

            Interlocked.Decrement(ref _draining);
        }

        // one queued after the queue ran dry, but before this thread let go, would otherwise wait for nobody
        while (!_queued.IsEmpty && TryClaim());
    }

    private bool TryClaim()
    {
        while (true)
        {
            int draining = Volatile.Read(ref _draining);
            if (draining >= _most)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref _draining, draining + 1, draining) == draining)
            {
                return true;
            }
        }
    }
}
