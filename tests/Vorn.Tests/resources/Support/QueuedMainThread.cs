using System.Collections.Concurrent;
using Vorn.Resources;

namespace Vorn.Tests.Resources.Support;

/// <summary>The main thread of a test: work posted from anywhere runs on the test's thread when it waits for it.</summary>
internal sealed class QueuedMainThread : IMainThreadDispatcher, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private readonly BlockingCollection<(Action<object?> Work, object? State)> _work = new();

    public void Dispose() => _work.Dispose();

    public void Post(Action<object?> work, object? state) => _work.Add((work, state));

    /// <summary>Runs what is posted until <paramref name="done"/> holds; fails when nothing arrives in time.</summary>
    public void RunUntil(Func<bool> done, TimeSpan? timeout = null)
    {
        DateTime end = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (!done())
        {
            TimeSpan left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_work.TryTake(out var item, left))
            {
                throw new TimeoutException("the main thread got nothing more to run and the condition still does not hold");
            }

            item.Work(item.State);
        }
    }

    /// <summary>Runs what has been posted so far, without waiting.</summary>
    public int Drain()
    {
        int n = 0;
        while (_work.TryTake(out var item))
        {
            item.Work(item.State);
            n++;
        }

        return n;
    }
}
