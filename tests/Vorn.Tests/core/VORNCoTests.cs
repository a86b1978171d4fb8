using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class VORNCoTests
{
    private static (CoreFixture Fixture, FakeRoutineHost Host, List<string> Calls) Setup()
    {
        var f = new CoreFixture();
        var calls = new List<string>();
        var host = new FakeRoutineHost(m => calls.Add("error:" + m));
        _ = new VORNScheduler(host);
        return (f, host, calls);
    }

    [Fact]
    public void Frame_count_zero_runs_inside_the_call_with_the_name_already_gone()
    {
        (CoreFixture f, FakeRoutineHost host, List<string> calls) = Setup();
        using (f)
        {
            VORNCo.WaitForFrame(0, () => calls.Add("run pending=" + VORNCo.IsWaitCoroutine("x")), "x");

            Assert.Equal(["run pending=False"], calls);
            Assert.False(VORNCo.IsWaitCoroutine("x"));
            Assert.Equal(0, host.Running);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_count_of_n_runs_in_the_nth_frame_after_the_call(int n)
    {
        (CoreFixture f, FakeRoutineHost host, List<string> calls) = Setup();
        using (f)
        {
            VORNCo.WaitForFrame(n, () => calls.Add("frame " + host.Frame), "x");

            for (int i = 1; i < n; i++)
            {
                host.RunFrame();
                Assert.True(VORNCo.IsWaitCoroutine("x"));
            }

            Assert.Empty(calls);
            host.RunFrame();
            Assert.Equal(["frame " + n], calls);
            Assert.False(VORNCo.IsWaitCoroutine("x"));
        }
    }

    [Fact]
    public void A_zero_second_wait_runs_next_frame_and_no_wait_advances_at_time_scale_zero()
    {
        (CoreFixture f, FakeRoutineHost host, List<string> calls) = Setup();
        using (f)
        {
            VORNCo.WaitForTime(0, () => calls.Add("zero@" + host.Frame), null);
            Assert.Empty(calls);
            host.RunFrame();
            Assert.Equal(["zero@1"], calls);

            host.TimeScale = 0;
            VORNCo.WaitForTime(0.5f, () => calls.Add("half"), "paused");
            for (int i = 0; i < 100; i++)
            {
                host.RunFrame(1f);
            }

            Assert.True(VORNCo.IsWaitCoroutine("paused"));
            host.TimeScale = 1;
            host.RunFrame(0.5f);
            Assert.Equal(["zero@1", "half"], calls);
        }
    }

    [Fact]
    public void A_new_wait_under_a_pending_name_replaces_it()
    {
        (CoreFixture f, FakeRoutineHost host, List<string> calls) = Setup();
        using (f)
        {
            VORNCo.WaitForTime(2, () => calls.Add("two"), "x");
            VORNCo.WaitForTime(5, () => calls.Add("five"), "x");

            for (int i = 0; i < 4; i++)
            {
                host.RunFrame(1f);
            }

            Assert.Empty(calls);
            host.RunFrame(1f);
            Assert.Equal(["five"], calls);
        }
    }

    [Fact]
    public void Inside_its_callback_a_wait_can_restart_its_own_name_but_not_stop_it()
    {
        (CoreFixture f, FakeRoutineHost host, List<string> calls) = Setup();
        using (f)
        {
            VORNCo.WaitForFrame(1, () =>
            {
                VORNCo.StopWait("x");
                VORNCo.WaitForFrame(1, () => calls.Add("second@" + host.Frame), "x");
                calls.Add("first@" + host.Frame);
            }, "x");

            host.RunFrame();
            Assert.True(VORNCo.IsWaitCoroutine("x"));
            host.RunFrame();
            Assert.Equal(["first@1", "second@2"], calls);
        }
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits_resume_at_their_points()
    {
        (CoreFixture f, FakeRoutineHost host, List<string> calls) = Setup();
        using (f)
        {
            host.RunFrame(update: () =>
            {
                VORNCo.WaitForEndOfFrame(() => calls.Add("end@" + host.Frame), null);
                VORNCo.WaitForFixedUpdate(() => calls.Add("fixed@" + host.Frame), null);
                calls.Add("update@" + host.Frame);
            });
            host.RunFrame(fixedSteps: 0);
            host.RunFrame(fixedSteps: 2);

            Assert.Equal(["update@1", "end@1", "fixed@3"], calls);
        }
    }

    [Fact]
    public void Unnamed_waits_run_independently_and_StopWait_ignores_them()
    {
        (CoreFixture f, FakeRoutineHost host, List<string> calls) = Setup();
        using (f)
        {
            VORNCo.WaitForFrame(1, () => calls.Add("a"), null);
            VORNCo.WaitForFrame(1, () => calls.Add("b"), "");
            VORNCo.StopWait(null);
            VORNCo.StopWait("");

            Assert.False(VORNCo.IsWaitCoroutine(""));
            Assert.False(VORNCo.IsWaitCoroutine(null));
            host.RunFrame();
            Assert.Equal(["a", "b"], calls);
        }
    }

    [Fact]
    public void After_both_resets_no_earlier_callback_runs()
    {
        (CoreFixture f, FakeRoutineHost host, List<string> calls) = Setup();
        using (f)
        {
            VORNCo.WaitForFrame(1, () => calls.Add("named"), "x");
            VORNCo.WaitForTime(0.1f, () => calls.Add("unnamed"), null);

            VORNScheduler.Instance!.Reset();
            VORNCo.Reset();
            host.RunFrame(1f);

            Assert.Empty(calls);
            Assert.False(VORNCo.IsWaitCoroutine("x"));
        }
    }

    [Fact]
    public void Without_a_live_scheduler_nothing_is_recorded_or_run()
    {
        using var f = new CoreFixture();
        var calls = new List<string>();
        VORNCo.WaitForFrame(0, () => calls.Add("no scheduler"), "x");
        Assert.Null(VORNScheduler.Instance);

        var host = new FakeRoutineHost { IsAlive = false };
        _ = new VORNScheduler(host);
        VORNCo.WaitForFrame(0, () => calls.Add("destroyed"), "x");

        Assert.Empty(calls);
        Assert.False(VORNCo.IsWaitCoroutine("x"));
    }

    [Fact]
    public void A_failing_callback_ends_its_wait_and_leaves_nothing_pending()
    {
        (CoreFixture f, FakeRoutineHost host, List<string> calls) = Setup();
        using (f)
        {
            VORNCo.WaitForFrame(1, () => throw new InvalidOperationException("boom"), "x");
            host.RunFrame();

            Assert.Equal(["error:boom"], calls);
            Assert.False(VORNCo.IsWaitCoroutine("x"));
        }
    }

    [Fact]
    public void Script_functions_are_called_once_while_alive_and_released_when_done_or_replaced()
    {
        (CoreFixture f, FakeRoutineHost host, List<string> calls) = Setup();
        using (f)
        {
            var done = new CountedFunction("done", calls);
            var dead = new CountedFunction("dead", calls);
            var replaced = new CountedFunction("replaced", calls);
            var kept = new CountedFunction("kept", calls);

            VORNCo.WaitForFrame(1, done, null);
            VORNCo.WaitForEndOfFrame(dead, null);
            dead.Release();
            VORNCo.WaitForTime(1, replaced, "x");
            VORNCo.WaitForTime(1, kept, "x");
            host.RunFrame(1f);

            Assert.Equal(["done", "kept"], calls);
            Assert.False(done.IsAlive);
            Assert.False(replaced.IsAlive);
            Assert.False(kept.IsAlive);
        }
    }

    private sealed class CountedFunction(string name, List<string> calls) : IScriptFunction
    {
        private int _holds = 1;

        public bool IsAlive => _holds > 0;

        public void Call() => calls.Add(name);

        public void Release() => _holds--;
    }
}
