/*
 * Tests the watchdog thread that reports when the frame counter stops moving. CheckGate replaces
 * the watchdog's sleep, so checks run when the test allows them and not by elapsed time. The usual
 * order is fixture, gate, Start, WaitArrived, then single checks or Release; the gate must come
 * before Start so that the first wait already goes through it. The watchdog logs from its own
 * thread, so tests wait for an entry before they compare the log.
 */
using Vorn.Core;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class EngineThreadDetectTests
{
    [Fact]
    public void Breadcrumbs_are_kept_only_while_running_and_at_most_fifty()
    {
        using var f = new CoreFixture();
        using var gate = new CheckGate(f);

        EngineThreadDetect.SetLastFuncName(ThreadDetectRecordFuncType.LoadFromFile, 1, "early");
        // A breadcrumb set before Start is dropped, not saved up for later.
        Assert.Empty(f.Context.Watchdog.Records);

        EngineThreadDetect.Start();
        // These 51 breadcrumbs and the one after the loop make 52. With room for 50 the two
        // oldest, 0 and 1, fall out, so the first one kept ends in 2.
        for (int i = 0; i < 51; i++)
        {
            EngineThreadDetect.SetLastFuncName(ThreadDetectRecordFuncType.AssetLoaderOnFinish, i, "a/b");
        }

        // 42 is no named enum member, so it prints as its number. Without a path the middle part
        // is empty, which puts the two separators side by side: 42====3.
        EngineThreadDetect.SetLastFuncName((ThreadDetectRecordFuncType)42, 3);
        string[] records = f.Context.Watchdog.Records;
        Assert.Equal(50, records.Length);
        Assert.Equal("AssetLoaderOnFinish==a/b==2", records[0]);
        Assert.Equal("42====3", records[^1]);
        Assert.Equal("42====3", f.Context.Watchdog.LastFuncName);
        EngineThreadDetect.Stop();
    }

    [Fact]
    public void Start_twice_starts_one_watchdog_and_Stop_always_logs()
    {
        using var f = new CoreFixture();
        using var gate = new CheckGate(f);

        EngineThreadDetect.Stop();
        EngineThreadDetect.Start();
        EngineThreadDetect.Start();
        EngineThreadDetect.Stop();

        // The first Stop logs although nothing was running, while the second Start adds no entry.
        Assert.Equal(["Thread Detect Stop", "Thread Detect Start", "Thread Detect Stop"], f.Log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void A_frozen_counter_is_reported_until_the_limit_then_the_watchdog_stops()
    {
        using var f = new CoreFixture();
        using var gate = new CheckGate(f);
        int frame = 1200;
        f.Context.FrameCount = () => frame;
        EngineThreadDetect.SetFrameCount(1187);
        EngineThreadDetect.Start();
        // The breadcrumbs below are set while the watchdog waits ahead of its first check, so
        // every report contains both.
        gate.WaitArrived();
        EngineThreadDetect.SetLastFuncName(ThreadDetectRecordFuncType.LoadFromFile, 1, "a");
        EngineThreadDetect.SetLastFuncName(ThreadDetectRecordFuncType.LoadFromFile, 2, "a");
        // One line for each breadcrumb, then the counters: first the value of FrameCount, then
        // twice the value given to SetFrameCount, which are equal while it stands still.
        const string report = "LoadFromFile==a==1\nLoadFromFile==a==2\n1200|1187|1187";

        for (int i = 0; i < 4; i++)
        {
            gate.Check();
        }

        gate.Release();
        // The last checks run freely after Release, so the test waits for the closing entry before
        // it reads the whole log.
        Assert.True(f.Log.WaitFor(t => t == "Thread Detect Stop"));

        string[] texts = f.Log.Entries.Select(e => e.Text).ToArray();
        Assert.Equal(
            ["Thread Detect Start", report, report, report, report, report, "freezeTimes over limit:\n" + report, "Thread Detect Stop"],
            texts);
        Assert.False(f.Context.Watchdog.IsRunning);
    }

    [Fact]
    public void A_moving_counter_logs_nothing_and_resets_the_stall_count()
    {
        using var f = new CoreFixture();
        using var gate = new CheckGate(f);
        // With a limit of three, two stalled checks before the counter moves and two after it stay
        // below the limit only if the move sets the count back to zero.
        EngineThreadDetect.SetFreezeTimesLimit(3);
        EngineThreadDetect.Start();
        gate.WaitArrived();

        gate.Check();
        gate.Check();
        EngineThreadDetect.SetFrameCount(1);
        gate.Check();
        gate.Check();
        gate.Check();
        Assert.True(f.Context.Watchdog.IsRunning);
        // Two reports with the old counter and two with the new one; the check that saw the
        // counter move wrote none.
        Assert.Equal(4, f.Log.Entries.Count(e => e.Text == "0|0|0" || e.Text == "0|1|1"));

        gate.Release();
        Assert.True(f.Log.WaitFor(t => t.StartsWith("freezeTimes over limit", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_the_limit_Start_starts_a_new_watchdog_that_stops_at_the_next_stall()
    {
        using var f = new CoreFixture();
        using var gate = new CheckGate(f);
        EngineThreadDetect.SetFreezeTimesLimit(1);
        EngineThreadDetect.Start();
        gate.WaitArrived();
        gate.Release();
        Assert.True(f.Log.WaitFor(t => t == "Thread Detect Stop"));
        // The gate is shut again before the second Start, so that the new watchdog stops at its
        // wait like the first.
        gate.Close();

        EngineThreadDetect.Start();
        Assert.True(f.Context.Watchdog.IsRunning);
        gate.WaitArrived();
        gate.Release();
        // The first run has already logged a stop entry, so a plain text match would succeed at
        // once. The predicate counts the entries instead.
        Assert.True(f.Log.WaitFor(_ => f.Log.Entries.Count(e => e.Text == "Thread Detect Stop") == 2));
        Assert.Equal(2, f.Log.Entries.Count(e => e.Type == Vorn.Engine.Logging.LogType.Error));
    }

    [Fact]
    public void Stop_wakes_the_watchdog_from_its_wait_and_it_writes_nothing_more()
    {
        using var f = new CoreFixture();
        // Waits for the stop signal with no time limit, so the thread can end only if Stop sets
        // that signal.
        f.Context.Watchdog.Sleep = (_, stop) => stop.WaitOne();
        EngineThreadDetect.Start();
        Thread thread = ThreadOf(f);

        EngineThreadDetect.Stop();

        Assert.True(thread.Join(10000));
        // The thread has ended by now, so no entry can still follow.
        Assert.Equal(["Thread Detect Start", "Thread Detect Stop"], f.Log.Entries.Select(e => e.Text));
    }

    private static Thread ThreadOf(CoreFixture f) => f.Context.Watchdog.CheckThread!;

    /// <summary>Replaces the watchdog's sleep so that the test lets each check through by hand.</summary>
    private sealed class CheckGate : IDisposable
    {
        /// <summary>
        /// Holds one permit for each check the test allows.
        /// </summary>
        private readonly Semaphore _go = new(0, int.MaxValue);
        /// <summary>
        /// Counts how often the watchdog has reached its wait.
        /// </summary>
        private readonly SemaphoreSlim _arrived = new(0);
        /// <summary>
        /// Written by the test and read on the watchdog thread, hence volatile.
        /// </summary>
        private volatile bool _open;

        public CheckGate(CoreFixture f) => f.Context.Watchdog.Sleep = Sleep;

        /// <summary>
        /// The time limit turns a stuck watchdog into a failed test instead of a run that hangs.
        /// </summary>
        public void WaitArrived() => Assert.True(_arrived.Wait(10000), "watchdog did not reach its wait");

        /// <summary>Lets one check run and waits until the watchdog waits again.</summary>
        public void Check()
        {
            // The previous arrival must have been consumed by WaitArrived, or the wait below would
            // return before this check has run.
            _go.Release();
            WaitArrived();
        }

        /// <summary>Lets every further check run at once.</summary>
        public void Release()
        {
            // Opened before the permit is given, so the watchdog finds the gate open when it comes
            // back from the check.
            _open = true;
            _go.Release();
        }

        public void Close() => _open = false;

        public void Dispose()
        {
            // Stop comes first, so a watchdog still waiting sees the stop signal and ends.
            EngineThreadDetect.Stop();
            Release();
        }

        /// <summary>
        /// Returns true when the watchdog should stop and false when it should run its next check.
        /// </summary>
        private bool Sleep(int ms, WaitHandle stop)
        {
            _arrived.Release();
            if (_open)
            {
                return stop.WaitOne(0);
            }

            // WaitAny returns the lowest signalled index, so stop, listed first, wins when a
            // permit is there as well.
            return WaitHandle.WaitAny([stop, _go]) == 0;
        }
    }
}
