/*
 * Checks that work posted to the engine's main-thread queue runs during frames, once, in posting
 * order per thread, and that cancelled or failing entries leave the rest alone. TestEngine.Frame
 * drives the queue from the test's thread, so the lists filled by the callbacks need no lock.
 */
using Vorn.Engine.Threading;

namespace Vorn.Engine.Tests.Threading;

public class MainThreadQueueTests
{
    [Fact]
    public void Work_from_many_threads_arrives_whole_and_in_order_per_producer()
    {
        using var t = new TestEngine();
        const int producers = 8;
        const int perProducer = 2000;
        var seen = new List<(int Producer, int Index)>();
        using var go = new ManualResetEventSlim();
        using var posted = new SemaphoreSlim(0);

        Task[] tasks = new Task[producers];
        for (int p = 0; p < producers; p++)
        {
            // A for loop has one variable for all rounds, so each closure needs its own copy.
            int producer = p;
            tasks[p] = Task.Run(() =>
            {
                go.Wait();
                for (int i = 0; i < perProducer; i++)
                {
                    t.Engine.MainThread.Post(static state =>
                    {
                        var (list, entry) = ((List<(int, int)>, (int, int)))state!;
                        list.Add(entry);
                    }, (seen, (producer, i)));
                    // Released after the post, so each count taken by the loop below stands for an
                    // entry already queued.
                    posted.Release();
                }
            });
        }

        go.Set();
        // frames drain on this thread, the engine's main one, while the producers post: one frame for each
        // post seen (blocking waits, so the test never leaves the main thread)
        for (int n = 0; n < producers * perProducer; n++)
        {
            Assert.True(posted.Wait(TimeSpan.FromSeconds(10)), $"a producer stalled after {n} posts");
            t.Frame();
        }

        // every post was seen, so all work is queued; one more frame drains it
        t.Frame();
        Assert.Equal(producers * perProducer, seen.Count);
        var next = new int[producers];
        foreach (var (producer, index) in seen)
        {
            // Entries of different producers may mix, but each producer's own indexes must come as
            // 0, 1, 2 and so on, with no gap or repeat.
            Assert.Equal(next[producer]++, index);
        }

        Assert.Equal(0, t.Engine.MainThread.PendingCount);
    }

    [Fact]
    public void Cancelled_entries_never_run_and_failures_do_not_stop_the_rest()
    {
        using var t = new TestEngine();
        var ran = new List<string>();
        QueuedWork a = t.Engine.MainThread.Post(() => ran.Add("a"));
        QueuedWork b = t.Engine.MainThread.Post(() => ran.Add("b"));
        t.Engine.MainThread.Post(() => throw new InvalidOperationException("oops"));
        t.Engine.MainThread.Post(() => ran.Add("c"));
        Assert.True(b.Cancel());
        Assert.False(b.Cancel());

        t.Frame();
        Assert.Equal(new[] { "a", "c" }, ran);
        Assert.True(a.HasRun);
        // Work that has run can no longer be cancelled, just as a second Cancel on b gave false.
        Assert.False(a.Cancel());
        Assert.True(b.IsCancelled);
        Assert.Contains(t.Errors, m => m.Contains("oops"));
    }

    [Fact]
    public void Work_posted_while_draining_runs_next_frame()
    {
        using var t = new TestEngine();
        var ran = new List<int>();
        t.Engine.MainThread.Post(() =>
        {
            ran.Add(t.Engine.Time.FrameCount);
            t.Engine.MainThread.Post(() => ran.Add(t.Engine.Time.FrameCount));
        });
        t.Frames(3);
        // The inner post is made during frame 1 and runs in frame 2; the third frame shows that
        // neither runs again.
        Assert.Equal(new[] { 1, 2 }, ran);
    }
}
