/*
 * Drives VORNCo's delayed callbacks through an engine stepped by hand and checks when each one
 * runs. Each test opens its own EngineFixture, starts waits, then advances time with RunFrame,
 * whose optional argument is the length of the frame in seconds. Callbacks append to a local list,
 * so the order and number of entries is the evidence. The last argument of a wait is its name, the
 * key that IsWaitCoroutine and StopWait look up. Caller components let a test start waits from
 * inside Update.
 */
using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine.Scene;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class VORNCoTests
{
    [Fact]
    public void Frame_count_zero_runs_inside_the_call_with_the_name_already_gone()
    {
        using var e = new EngineFixture();
        var calls = new List<string>();

        // The callback records whether its own name is still pending. A False here means the name
        // was removed before the callback ran, and no RunFrame is needed because a count of zero
        // runs synchronously.
        VORNCo.WaitForFrame(0, () => calls.Add("run pending=" + VORNCo.IsWaitCoroutine("x")), "x");

        Assert.Equal(["run pending=False"], calls);
        Assert.False(VORNCo.IsWaitCoroutine("x"));
        Assert.Same(e.Scheduler, VORNScheduler.Instance);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_count_of_n_runs_in_the_nth_frame_after_the_call(int n)
    {
        using var e = new EngineFixture();
        var calls = new List<string>();
        e.RunFrame();
        int start = e.Frame;

        VORNCo.WaitForFrame(n, () => calls.Add("frame " + (e.Frame - start)), "x");
        // Runs n - 1 frames, after which the wait must still be pending. For n = 5 that is four
        // silent frames, and the fifth, run below, fires the callback; for n = 1 the loop is
        // skipped.
        for (int i = 1; i < n; i++)
        {
            e.RunFrame();
            Assert.True(VORNCo.IsWaitCoroutine("x"));
        }

        Assert.Empty(calls);
        e.RunFrame();
        Assert.Equal(["frame " + n], calls);
        Assert.False(VORNCo.IsWaitCoroutine("x"));
    }

    [Fact]
    public void A_wait_started_in_update_counts_from_the_next_frame()
    {
        using var e = new EngineFixture();
        var calls = new List<int>();
        Caller caller = e.SchedulerObject.AddComponent<Caller>();
        // Starting the wait from Update puts the call in the middle of a frame. That frame does
        // not count towards the total, so a count of 1 fires in the following one.
        caller.OnUpdate = () => VORNCo.WaitForFrame(1, () => calls.Add(e.Frame), null);

        e.RunFrame();
        int started = e.Frame;
        // Cleared so that the second frame does not start another wait.
        caller.OnUpdate = null;
        e.RunFrame();

        Assert.Equal([started + 1], calls);
    }

    [Fact]
    public void A_zero_second_wait_runs_next_frame_and_no_wait_advances_at_time_scale_zero()
    {
        using var e = new EngineFixture();
        var calls = new List<string>();
        e.RunFrame();

        // Unlike a zero frame count, zero seconds does not run inside the call: the list is still
        // empty until the next frame.
        VORNCo.WaitForTime(0, () => calls.Add("zero"), null);
        Assert.Empty(calls);
        e.RunFrame();
        Assert.Equal(["zero"], calls);

        e.Engine.Time.TimeScale = 0;
        VORNCo.WaitForTime(0.5f, () => calls.Add("half"), "paused");
        // Fifty frames of one second each would finish a half-second wait many times over, but at
        // time scale 0 they add no scaled time. Once the scale is 1 again, three frames of 0.25
        // give 0.75 seconds, which is enough.
        for (int i = 0; i < 50; i++)
        {
            e.RunFrame(1.0);
        }

        Assert.True(VORNCo.IsWaitCoroutine("paused"));
        e.Engine.Time.TimeScale = 1;
        e.RunFrame(0.25);
        e.RunFrame(0.25);
        e.RunFrame(0.25);
        Assert.Equal(["zero", "half"], calls);
    }

    [Fact]
    public void A_new_wait_under_a_pending_name_replaces_it()
    {
        using var e = new EngineFixture();
        var calls = new List<string>();

        VORNCo.WaitForTime(2, () => calls.Add("two"), "x");
        VORNCo.WaitForTime(5, () => calls.Add("five"), "x");
        // 16 frames of 0.25 make 4 seconds: past the 2 seconds of the replaced wait but short of
        // the 5 of the new one. The next 8 frames of 0.5 bring the total to 8 seconds, so only
        // "five" can have run.
        for (int i = 0; i < 16; i++)
        {
            e.RunFrame(0.25);
        }

        Assert.Empty(calls);
        for (int i = 0; i < 8; i++)
        {
            e.RunFrame(0.5);
        }

        Assert.Equal(["five"], calls);
    }

    [Fact]
    public void Inside_its_callback_a_wait_can_restart_its_own_name_but_not_stop_it()
    {
        using var e = new EngineFixture();
        var calls = new List<string>();
        e.RunFrame();
        int start = e.Frame;

        VORNCo.WaitForFrame(1, () =>
        {
            // The name is already free when the callback starts, so this stop finds nothing to end
            // and the rest of the callback still runs. The wait registered next takes the name
            // again and must survive the end of the first one, which is checked after the first
            // frame.
            VORNCo.StopWait("x");
            VORNCo.WaitForFrame(1, () => calls.Add("second@" + (e.Frame - start)), "x");
            calls.Add("first@" + (e.Frame - start));
        }, "x");

        e.RunFrame();
        Assert.True(VORNCo.IsWaitCoroutine("x"));
        e.RunFrame();
        Assert.Equal(["first@1", "second@2"], calls);
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits_resume_at_their_points()
    {
        using var e = new EngineFixture();
        var calls = new List<string>();
        Caller caller = e.SchedulerObject.AddComponent<Caller>();
        // Starts both waits once, in the middle of a frame, and then unhooks itself so that the
        // second frame adds no further "update" entry.
        caller.OnUpdate = () =>
        {
            VORNCo.WaitForEndOfFrame(() => calls.Add("end"), null);
            VORNCo.WaitForFixedUpdate(() => calls.Add("fixed"), null);
            calls.Add("update");
            caller.OnUpdate = null;
        };
        caller.OnLateUpdate = () => calls.Add("late");

        // A frame as long as the fixed step makes room for one fixed step per frame. In the first
        // frame the fixed wait does not resume, while the end-of-frame wait does, after
        // LateUpdate. In the second frame "fixed" comes before "late".
        e.RunFrame(e.Engine.Time.FixedDeltaTime);
        Assert.Equal(["update", "late", "end"], calls);
        e.RunFrame(e.Engine.Time.FixedDeltaTime);
        Assert.Equal(["update", "late", "end", "fixed", "late"], calls);
    }

    [Fact]
    public void Unnamed_waits_run_independently_and_StopWait_ignores_them()
    {
        using var e = new EngineFixture();
        var calls = new List<string>();

        VORNCo.WaitForFrame(1, () => calls.Add("a"), null);
        VORNCo.WaitForFrame(1, () => calls.Add("b"), "");
        // Null and the empty string both mean unnamed, so neither call may cancel the two waits
        // above.
        VORNCo.StopWait(null);
        VORNCo.StopWait("");

        Assert.False(VORNCo.IsWaitCoroutine(""));
        Assert.False(VORNCo.IsWaitCoroutine(null));
        e.RunFrame();
        // Sorted before comparing, so the test does not depend on which unnamed wait runs first.
        Assert.Equal(["a", "b"], calls.Order());
    }

    [Fact]
    public void After_both_resets_no_earlier_callback_runs()
    {
        using var e = new EngineFixture();
        var calls = new List<string>();

        VORNCo.WaitForFrame(1, () => calls.Add("named"), "x");
        VORNCo.WaitForTime(0.1f, () => calls.Add("unnamed"), null);
        VORNScheduler.Instance!.Reset();
        VORNCo.Reset();
        // One second in one frame would satisfy both the one-frame and the 0.1 second wait, had
        // either survived the resets.
        e.RunFrame(1.0);

        Assert.Empty(calls);
        Assert.False(VORNCo.IsWaitCoroutine("x"));
    }

    [Fact]
    public void Without_a_live_scheduler_nothing_is_recorded_or_run()
    {
        using var e = new EngineFixture();
        var calls = new List<string>();
        // A frame is run after Destroy and before any wait is tried. From then on even a count of
        // zero, which otherwise runs inside the call, must do nothing.
        GameObject.Destroy(e.SchedulerObject);
        e.RunFrame();

        VORNCo.WaitForFrame(0, () => calls.Add("destroyed"), "x");
        VORNCo.WaitForTime(1, (Action?)null, "y");
        VORNCo.StopWait("x");

        Assert.Empty(calls);
        Assert.False(VORNCo.IsWaitCoroutine("x"));
        Assert.False(VORNCo.IsWaitCoroutine("y"));
    }

    [Fact]
    public void A_wait_without_a_callback_only_holds_its_name()
    {
        using var e = new EngineFixture();
        e.RunFrame();

        // The cast picks the Action overload; a bare null would also fit the IScriptFunction one
        // and not compile. The wait lasts as usual: pending at 0.5 seconds, gone at 1.1.
        VORNCo.WaitForTime(1, (Action?)null, "x");
        e.RunFrame(0.5);
        Assert.True(VORNCo.IsWaitCoroutine("x"));
        e.RunFrame(0.6);
        Assert.False(VORNCo.IsWaitCoroutine("x"));
    }

    [Fact]
    public void A_failing_callback_ends_its_wait_goes_to_the_log_and_leaves_nothing_pending()
    {
        using var e = new EngineFixture();

        VORNCo.WaitForFrame(1, () => throw new InvalidOperationException("boom"), "x");
        // The exception must not escape from RunFrame, or the test would end here. It is expected
        // as an engine log message instead.
        e.RunFrame();

        Assert.Contains(e.EngineLog, l => l.Message.Contains("boom", StringComparison.Ordinal));
        Assert.False(VORNCo.IsWaitCoroutine("x"));
    }

    [Fact]
    public void Script_functions_are_called_once_while_alive_and_released_when_done_or_replaced()
    {
        using var e = new EngineFixture();
        var calls = new List<string>();
        var done = new CountedFunction("done", calls);
        var dead = new CountedFunction("dead", calls);
        var replaced = new CountedFunction("replaced", calls);
        var kept = new CountedFunction("kept", calls);

        VORNCo.WaitForFrame(1, done, null);
        VORNCo.WaitForEndOfFrame(dead, null);
        // Drops the only hold before the frame runs, so the wait finds a function that is no
        // longer alive and must not call it.
        dead.Release();
        VORNCo.WaitForTime(1, replaced, "x");
        // Takes over the name "x", which must release the earlier function without calling it. The
        // four frames below add up to 2 seconds, enough for this wait to finish.
        VORNCo.WaitForTime(1, kept, "x");
        for (int i = 0; i < 4; i++)
        {
            e.RunFrame(0.5);
        }

        Assert.Equal(["done", "kept"], calls);
        Assert.False(done.IsAlive);
        Assert.False(replaced.IsAlive);
        Assert.False(kept.IsAlive);
    }

    /// <summary>
    /// A script function that starts with one hold, so a single Release ends its life. Call does
    /// not look at IsAlive, so a call made after release would show up in the list.
    /// </summary>
    private sealed class CountedFunction(string name, List<string> calls) : IScriptFunction
    {
        private int _holds = 1;

        public bool IsAlive => _holds > 0;

        public void Call() => calls.Add(name);

        public void Release() => _holds--;
    }
}
