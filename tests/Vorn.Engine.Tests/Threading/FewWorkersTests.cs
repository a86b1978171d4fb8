/*
 * Checks that FewWorkers keeps a task waiting while its threads are busy, lets a waiting thread
 * run a queued task itself, and hands results and faults back through the returned task. The first
 * two tests hold the workers at a gate and wait until they are inside, so what follows does not
 * depend on timing.
 */
using Vorn.Engine.Threading;

namespace Vorn.Engine.Tests.Threading;

public class FewWorkersTests
{
    [Fact]
    public async Task A_task_waits_while_every_thread_is_busy_and_runs_when_one_is_free()
    {
        var workers = new FewWorkers(2);
        using var gate = new ManualResetEventSlim();
        using var entered = new CountdownEvent(2);
        Task<int>[] busy = [.. Enumerable.Range(0, 2).Select(i => workers.Run(() =>
        {
            entered.Signal();
            gate.Wait();
            return i;
        }))];
        // Both threads must be held before the third task is queued, or it could start at once.
        entered.Wait();

        Task<int> third = workers.Run(static () => 3);
        Assert.Equal(TaskStatus.WaitingToRun, third.Status);

        gate.Set();
        Assert.Equal(new[] { 0, 1, 3 }, await Task.WhenAll(busy[0], busy[1], third));
    }

    [Fact]
    public async Task A_task_waited_for_before_it_started_runs_on_the_waiting_thread()
    {
        var workers = new FewWorkers(1);
        using var gate = new ManualResetEventSlim();
        using var entered = new ManualResetEventSlim();
        Task<int> blocker = workers.Run(() =>
        {
            entered.Set();
            gate.Wait();
            return 0;
        });
        entered.Wait();

        // the blocking wait is what is tested: the bundle getter waits so
        Task<int> waited = workers.Run(static () => Environment.CurrentManagedThreadId);
#pragma warning disable xUnit1031
        Assert.Equal(Environment.CurrentManagedThreadId, waited.GetAwaiter().GetResult());
#pragma warning restore xUnit1031
        // The only worker is still held, so the result cannot have come from it.
        Assert.False(blocker.IsCompleted);

        gate.Set();
        Assert.Equal(0, await blocker);
    }

    [Fact]
    public async Task Many_tasks_from_many_threads_all_run_once_and_faults_reach_their_task()
    {
        var workers = new FewWorkers(3);
        int ran = 0;
        Task<int>[] tasks = new Task<int>[4000];
        Parallel.For(0, tasks.Length, i => tasks[i] = workers.Run(() =>
        {
            Interlocked.Increment(ref ran);
            return i % 7 == 0 ? throw new InvalidOperationException("job " + i) : i;
        }));

        foreach ((Task<int> task, int i) in tasks.Select(static (t, i) => (t, i)))
        {
            if (i % 7 == 0)
            {
                Assert.Equal("job " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => task)).Message);
            }
            else
            {
                Assert.Equal(i, await task);
            }
        }

        // The count rises before the throw, so it covers the 572 tasks whose index divides by 7 as
        // well as the others.
        Assert.Equal(tasks.Length, ran);
    }
}
