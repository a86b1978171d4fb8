/*
 * Pins down when coroutines resume, in what order, and how they end. A test gets an engine and a
 * Host behaviour from Setup, starts iterators on the host, steps frames by hand, and compares a
 * log of strings with the expected sequence. Starting a routine runs its first step at once,
 * before any frame, so logs usually open with an entry for frame 0. Routines then move in the
 * order they were started, and several expected logs depend on that order. The engine must be
 * disposed by the test that asked for it.
 */
using System.Collections;
using System.Globalization;
using Vorn.Engine.Routines;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Routines;

public class CoroutineTests
{
    /// <summary>
    /// Hands the engine to the caller, who disposes it with a using block. The fixed step is set to
    /// a quarter second so that the tests on fixed updates and on 0.5-second waits have a known
    /// step to count against.
    /// </summary>
    private static (TestEngine, Host) Setup()
    {
        var t = new TestEngine();
        t.Engine.Time.FixedDeltaTime = 0.25f;
        var host = new GameObject("host").AddComponent<Host>();
        return (t, host);
    }

    /// <summary>
    /// Logs once before the first yield and once after each, so n yields give n + 1 entries. An
    /// entry such as "step1@2:Routines" means that the step ran in frame 2 during the Routines
    /// phase.
    /// </summary>
    private static IEnumerator Steps(List<string> log, Engine engine, params object?[] yields)
    {
        log.Add($"step0@{engine.Time.FrameCount}:{engine.Phase}");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            log.Add($"step{i + 1}@{engine.Time.FrameCount}:{engine.Phase}");
        }
    }

    /// <summary>
    /// Expected frames count the starting frame as 1. A zero wait, a condition that is already true
    /// and an unknown object all behave like null and resume in the next frame; only the
    /// end-of-frame and fixed-step waits can resume within the starting frame.
    /// </summary>
    public static TheoryData<string, object?, string> Resumptions => new()
    {
        { "null", null, "step1@2:Routines" },
        { "end of frame", WaitForEndOfFrame.Instance, "step1@1:EndOfFrame" },
        { "fixed step", WaitForFixedUpdate.Instance, "step1@1:FixedUpdate" }, // the fixed steps come after input
        { "0.5 scaled seconds", new WaitForSeconds(0.5f), "step1@3:Routines" },
        { "0 seconds", new WaitForSeconds(0f), "step1@2:Routines" },
        { "0.5 real seconds", new WaitForSecondsRealtime(0.5f), "step1@3:Routines" },
        { "condition", new WaitUntil(() => true), "step1@2:Routines" },
        { "anything else", 42, "step1@2:Routines" },
    };

    [Theory]
    [MemberData(nameof(Resumptions))]
    public void A_yield_resumes_where_it_says(string what, object? yielded, string expected)
    {
        var (t, host) = Setup();
        using (t)
        {
            var log = new List<string>();
            t.Frame(); // frame 1 has begun and ended; start the routine from inside frame 1's update
            bool started = false;
            host.Mark = false;
            // InputPhase fires each frame, so the flag keeps the routine from being started again.
            // Starting it from inside a frame, rather than between frames, lets the same-frame
            // waits show themselves.
            t.Engine.InputPhase += e =>
            {
                if (!started)
                {
                    started = true;
                    // yielded has the static type object, so even a null is wrapped into a
                    // one-element array for the params parameter.
                    host.StartCoroutine(Steps(log, e, yielded));
                }
            };

            // frames are now numbered from here: the routine starts in frame 2
            t.Frames(4);
            // Exactly two entries are expected, as there is one yield. The four frames run are 2
            // to 5, enough for the slowest row, which resumes in frame 4.
            Assert.True(log.Count == 2, what + ": " + string.Join(", ", log));
            Assert.Equal("step0@2:Input", log[0]);
            Assert.Equal(Shift(expected), log[1]);
        }
    }

    // the theory's frame numbers count from the frame the routine started in
    private static string Shift(string expected)
    {
        // Takes the number between '@' and ':' and adds one, because the routine starts in frame 2
        // and not 1: "step1@3:Routines" becomes "step1@4:Routines".
        int at = expected.IndexOf('@');
        int colon = expected.IndexOf(':');
        int frame = int.Parse(expected[(at + 1)..colon], CultureInfo.InvariantCulture);
        return $"{expected[..at]}@{frame + 1}{expected[colon..]}";
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var (t, host) = Setup();
        using (t)
        {
            var log = new List<string>();
            Coroutine c = host.StartCoroutine(Steps(log, t.Engine, null, null));
            // No frame has run yet, so the entry can only come from the StartCoroutine call
            // itself, with frame count 0 and phase Idle.
            Assert.Equal(new[] { "step0@0:Idle" }, log);
            Assert.True(c.IsRunning);
            // The name is that of the iterator method, and the error messages checked further down
            // use it too.
            Assert.Equal("Steps", c.Name);
            t.Frames(3);
            Assert.True(c.IsDone);
            Assert.Equal(new[] { "step0@0:Idle", "step1@1:Routines", "step2@2:Routines" }, log);
        }
    }

    [Fact]
    public void Routines_resume_after_update_and_before_late_update()
    {
        var (t, host) = Setup();
        using (t)
        {
            // With Mark on, the host writes its own update and late-update entries to host.Log.
            // The routine writes to the same list, so one sequence shows the order of all three.
            host.Mark = true;
            var log = host.Log;
            // The cast matters: a bare null would be taken as the params array itself, and Steps
            // would fail on its Length.
            host.StartCoroutine(Steps(log, t.Engine, (object?)null));
            t.Frame();
            Assert.Equal(new[] { "step0@0:Idle", "U1", "step1@1:Routines", "L1" }, log);
        }
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_but_real_time_waits_do_not()
    {
        var (t, host) = Setup();
        using (t)
        {
            var log = new List<string>();
            t.Engine.Time.TimeScale = 0f;
            Coroutine scaled = host.StartCoroutine(Steps(log, t.Engine, new WaitForSeconds(0.1f)));
            Coroutine real = host.StartCoroutine(Steps(log, t.Engine, new WaitForSecondsRealtime(0.1f)));
            Coroutine fixedStep = host.StartCoroutine(Steps(log, t.Engine, WaitForFixedUpdate.Instance));
            // Twenty frames is plenty for a 0.1-second wait, so the routines still running are
            // held by the time scale and not by a shortage of frames.
            t.Frames(20);
            Assert.True(scaled.IsRunning);
            Assert.True(fixedStep.IsRunning);
            Assert.True(real.IsDone);

            // One frame at normal speed is enough for both held waits, which shows they were only
            // paused.
            t.Engine.Time.TimeScale = 1f;
            t.Frame();
            Assert.True(scaled.IsDone);
            Assert.True(fixedStep.IsDone);
        }
    }

    [Fact]
    public void End_of_frame_comes_after_render_and_a_repeated_wait_waits_for_the_next_frame()
    {
        var (t, host) = Setup();
        using (t)
        {
            var log = new List<string>();
            t.Engine.RenderPhase += e => log.Add($"render@{e.Time.FrameCount}");
            // The second wait is yielded during the end-of-frame phase of frame 1. It must not be
            // served by that same phase, or step2 would be logged before render@2.
            host.StartCoroutine(Steps(log, t.Engine, WaitForEndOfFrame.Instance, WaitForEndOfFrame.Instance));
            t.Frames(2);
            Assert.Equal(new[] { "step0@0:Idle", "render@1", "step1@1:EndOfFrame", "render@2", "step2@2:EndOfFrame" }, log);
        }
    }

    [Fact]
    public void Nested_routines_run_to_their_end_first_and_handles_can_be_awaited()
    {
        var (t, host) = Setup();
        using (t)
        {
            var log = new List<string>();
            // Started before Outer, so it stands ahead in the queue; the same-frame handover in
            // frame 3 relies on this.
            Coroutine inner = host.StartCoroutine(Counted("inner", 3));
            host.StartCoroutine(Outer());
            t.Frames(5);
            Assert.Equal(new[]
            {
                "inner0@0", "outer0@0", "nested0@0",
                "inner1@1", "nested1@1",
                "inner2@2", "nested2@2", "outer: nested done@2",
                // the awaited routine ends in frame 3; the waiting one is behind it in the queue and goes on at once
                "inner3@3", "outer: awaited@3",
            }, log);

            IEnumerator Outer()
            {
                log.Add("outer0@0");
                // Yielding an enumerator runs its first step at once, so nested0 falls inside the
                // start call. Outer goes on in the very frame in which the nested one finishes,
                // here frame 2.
                yield return Counted("nested", 2);
                log.Add($"outer: nested done@{t.Engine.Time.FrameCount}");
                // Yielding a handle waits for a routine that is already running on its own and
                // does not start it again.
                yield return inner;
                log.Add($"outer: awaited@{t.Engine.Time.FrameCount}");
            }

            IEnumerator Counted(string name, int frames)
            {
                log.Add($"{name}0@{t.Engine.Time.FrameCount}");
                for (int i = 1; i <= frames; i++)
                {
                    yield return null;
                    log.Add($"{name}{i}@{t.Engine.Time.FrameCount}");
                }
            }
        }
    }

    [Fact]
    public void Stop_one_by_handle_or_routine_and_stop_all()
    {
        var (t, host) = Setup();
        using (t)
        {
            var log = new List<string>();
            Coroutine a = host.StartCoroutine(Forever("a", log));
            // The enumerator is kept in a variable because stopping by routine needs the same
            // object; another call to Forever would create a different one.
            IEnumerator bRoutine = Forever("b", log);
            Coroutine b = host.StartCoroutine(bRoutine);
            Coroutine c = host.StartCoroutine(Forever("c", log));
            t.Frame();
            host.StopCoroutine(a);
            host.StopCoroutine(bRoutine);
            t.Frame();
            Assert.True(a.IsDone && b.IsDone && c.IsRunning);
            host.StopAllCoroutines();
            t.Frame();
            Assert.True(c.IsDone);
            // The three start calls and the first frame give a, b, c twice. Only c moves in the
            // second frame, and nothing does after StopAllCoroutines.
            Assert.Equal(new[] { "a", "b", "c", "a", "b", "c", "c" }, log);
        }
    }

    [Fact]
    public void A_routine_can_stop_itself_and_the_next_yield_is_never_reached()
    {
        var (t, host) = Setup();
        using (t)
        {
            // StopSelf captures this variable, which is still null while the first step runs
            // inside StartCoroutine. The leading yield puts off its use until the handle has been
            // assigned.
            Coroutine? self = null;
            int reached = 0;
            self = host.StartCoroutine(StopSelf());
            t.Frames(3);
            Assert.Equal(1, reached);
            Assert.True(self.IsDone);

            IEnumerator StopSelf()
            {
                yield return null;
                reached++;
                host.StopCoroutine(self);
                yield return null;
                reached++;
            }
        }
    }

    /// <summary>
    /// Each row ends the step that stopped itself in a different way, since the scheduler receives
    /// a yielded value, or the end of the iterator, for a routine that is already stopped. None of
    /// these may put it back in a queue.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("end of frame")]
    [InlineData("seconds")]
    [InlineData("nested")]
    [InlineData("end")]
    public void A_routine_that_stops_itself_as_it_yields_never_moves_again_and_leaves_the_list(string yields)
    {
        var (t, host) = Setup();
        using (t)
        {
            var log = new List<string>();
            Coroutine? self = null;
            self = host.StartCoroutine(StopSelf());
            // A second routine runs behind the stopped one, to show that the removal does not make
            // the walk skip its neighbour.
            host.StartCoroutine(Marked());
            t.Frames(3);

            Assert.True(self.IsDone);
            Assert.Equal("s@0 a@0 stop@1 a@1 a@2 a@3", string.Join(" ", log));
            // Only Marked is still waiting; a higher count would mean that the stopped routine was
            // left in the list.
            Assert.Equal(1, t.Engine.Routines.WaitingCount);

            IEnumerator StopSelf()
            {
                log.Add("s@0");
                yield return null;
                log.Add($"stop@{t.Engine.Time.FrameCount}");
                host.StopCoroutine(self);
                if (yields == "end")
                {
                    yield break;
                }

                yield return yields switch
                {
                    "end of frame" => WaitForEndOfFrame.Instance,
                    "seconds" => new WaitForSeconds(0f),
                    "nested" => Nested(),
                    _ => null,
                };
                log.Add("after");
            }

            IEnumerator Nested()
            {
                log.Add("nested");
                yield return null;
            }

            IEnumerator Marked()
            {
                while (true)
                {
                    log.Add($"a@{t.Engine.Time.FrameCount}");
                    yield return null;
                }
            }
        }
    }

    /// <summary>
    /// The order of starting decides whether the victim has already moved when it is stopped in
    /// frame 1. Started first, it logs v@1 before the stopper acts; started after, it logs only
    /// v@0. The routine "a" comes last and must log in each frame whichever case runs.
    /// </summary>
    [Theory]
    [InlineData("stopped by one behind it", "v@0 s@0 a@0 v@1 s@1 a@1 s@2 a@2 s@3 a@3")]
    [InlineData("stopped by one ahead of it", "s@0 v@0 a@0 s@1 a@1 s@2 a@2 s@3 a@3")]
    [InlineData("stopped by a condition ahead of it", "s@0 v@0 a@0 s@1 a@1 s@2 a@2 s@3 a@3")]
    public void A_routine_stopped_while_the_frame_runs_routines_never_moves_again(string how, string expected)
    {
        var (t, host) = Setup();
        using (t)
        {
            var log = new List<string>();
            Coroutine? victim = null;
            bool victimFirst = how == "stopped by one behind it";
            if (victimFirst)
            {
                victim = host.StartCoroutine(Marked("v"));
            }

            host.StartCoroutine(how == "stopped by a condition ahead of it" ? StopperByCondition() : Stopper());
            if (!victimFirst)
            {
                victim = host.StartCoroutine(Marked("v"));
            }

            Coroutine after = host.StartCoroutine(Marked("a"));
            t.Frames(3);
            Assert.True(victim!.IsDone);
            Assert.True(after.IsRunning);
            Assert.Equal(expected, string.Join(" ", log));

            IEnumerator Marked(string name)
            {
                while (true)
                {
                    log.Add($"{name}@{t.Engine.Time.FrameCount}");
                    yield return null;
                }
            }

            IEnumerator Stopper()
            {
                log.Add("s@0");
                yield return null;
                // victim is read when this line runs, in frame 1, so it is set even in the case
                // where the victim was started after this routine.
                host.StopCoroutine(victim);
                while (true)
                {
                    log.Add($"s@{t.Engine.Time.FrameCount}");
                    yield return null;
                }
            }

            IEnumerator StopperByCondition()
            {
                log.Add("s@0");
                // The stop happens inside the condition, while the scheduler is deciding whether
                // this routine may go on. The condition returns true, so s@1 is still logged in
                // that frame.
                yield return new WaitUntil(() =>
                {
                    host.StopCoroutine(victim);
                    return true;
                });
                while (true)
                {
                    log.Add($"s@{t.Engine.Time.FrameCount}");
                    yield return null;
                }
            }
        }
    }

    /// <summary>
    /// The number is the count of log entries: one from the start call, one from frame 1, and a
    /// third only for Destroy, which lets the routine run once more in frame 2 before the object
    /// goes.
    /// </summary>
    [Theory]
    [InlineData("destroy object", 2)]
    [InlineData("destroy object at end of frame", 3)]
    [InlineData("destroy component", 2)]
    [InlineData("disable", 2)]
    [InlineData("deactivate parent", 2)]
    public void Routines_end_with_their_object_or_when_their_behaviour_is_off(string how, int steps)
    {
        var (t, host) = Setup();
        using (t)
        {
            var parent = new GameObject("parent");
            // The parent is there for the last case, where the host is switched off through its
            // hierarchy and its own flags are left alone.
            host.Transform.SetParent(parent.Transform);
            var log = new List<string>();
            Coroutine c = host.StartCoroutine(Forever("x", log));
            t.Frame();
            switch (how)
            {
                case "destroy object":
                    EngineObject.DestroyImmediate(host.GameObject);
                    break;
                case "destroy object at end of frame":
                    EngineObject.Destroy(host.GameObject);
                    break;
                case "destroy component":
                    EngineObject.DestroyImmediate(host);
                    break;
                case "disable":
                    host.Enabled = false;
                    break;
                case "deactivate parent":
                    parent.SetActive(false);
                    break;
            }

            t.Frames(3);
            Assert.True(c.IsDone);
            Assert.Equal(steps, log.Count);
            // Switching the behaviour back on does not revive a routine that ended when it was
            // switched off.
            if (how == "disable")
            {
                host.Enabled = true;
                t.Frames(2);
                Assert.True(c.IsDone);
            }
        }
    }

    [Fact]
    public void Starting_on_an_inactive_behaviour_runs_nothing()
    {
        var (t, host) = Setup();
        using (t)
        {
            host.Enabled = false;
            var log = new List<string>();
            // The call still returns a handle, already done, so callers need no null check. The
            // refusal is reported as an error naming the routine and the object.
            Coroutine c = host.StartCoroutine(Forever("x", log));
            Assert.True(c.IsDone);
            Assert.Empty(log);
            Assert.Contains(t.Errors, m => m.Contains("Forever") && m.Contains("host"));
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_with_owner_and_name_and_only_it_ends()
    {
        var (t, host) = Setup();
        using (t)
        {
            var log = new List<string>();
            Coroutine bad = host.StartCoroutine(Fails());
            Coroutine good = host.StartCoroutine(Forever("good", log));
            // The condition captures this flag, so the test chooses the frame of the second
            // failure: three frames wait quietly and the fourth throws.
            bool failWait = false;
            Coroutine badWait = host.StartCoroutine(WaitsOnFailingCondition());
            t.Frames(3);
            failWait = true;
            t.Frame();
            Assert.True(bad.IsDone);
            Assert.True(badWait.IsDone);
            Assert.True(good.IsRunning);
            // One entry from the start call and four from the frames: neither failure cost the
            // healthy routine a step.
            Assert.Equal(5, log.Count);
            string[] errors = t.Errors.ToArray();
            // The errors arrive in the order of failing. Fails throws in frame 2, the condition in
            // frame 4.
            Assert.Equal(2, errors.Length);
            Assert.Contains("Routine Fails of host (Host)", errors[0]);
            Assert.Contains("kaput", errors[0]);
            Assert.Contains("WaitsOnFailingCondition", errors[1]);

            IEnumerator Fails()
            {
                yield return null;
                yield return null;
                throw new InvalidOperationException("kaput");
            }

            IEnumerator WaitsOnFailingCondition()
            {
                yield return new WaitUntil(() => failWait ? throw new InvalidOperationException("bad condition") : false);
            }
        }
    }

    /// <summary>An enumerator whose Current throws after a few moves, as a hand-written one may.</summary>
    private sealed class ThrowingCurrent(int goodMoves) : IEnumerator
    {
        /// <summary>
        /// Counts moves, not reads. With goodMoves 2 the start call makes move 1 and frame 1 move
        /// 2, both harmless; move 3 in frame 2 exceeds the limit and Current throws. With 0 the
        /// very first move already does.
        /// </summary>
        private int _moves;

        public object? Current => _moves > goodMoves ? throw new InvalidOperationException("bad current") : null;

        /// <summary>
        /// Never reports an end, so the exception from Current is the only thing that can finish
        /// this routine by itself.
        /// </summary>
        public bool MoveNext()
        {
            _moves++;
            return true;
        }

        public void Reset()
        {
        }
    }

    [Theory]
    [InlineData(0)] // throws inside the start call
    [InlineData(2)] // throws in the frame walk
    public void A_routine_whose_current_throws_ends_alone_and_the_frame_goes_on(int goodMoves)
    {
        var (t, host) = Setup();
        using (t)
        {
            var log = new List<string>();
            Coroutine good = host.StartCoroutine(Forever("good", log));
            Coroutine bad = host.StartCoroutine(new ThrowingCurrent(goodMoves));
            t.Frames(4);
            Assert.True(bad.IsDone);
            Assert.True(good.IsRunning);
            // The start call and four frames make five entries, so the healthy routine, started
            // ahead of the failing one, missed no frame.
            Assert.Equal(5, log.Count);
            Assert.Contains("bad current", Assert.Single(t.Errors));
        }
    }

    [Fact]
    public void Custom_waits_are_asked_each_frame()
    {
        var (t, host) = Setup();
        using (t)
        {
            // Three frames are answered with "keep waiting" and the fourth lets step1 run. An
            // extra question at the moment of yielding would use up one answer and release the
            // routine a frame early.
            var counter = new CountDown(3);
            var log = new List<string>();
            int asked = 0;
            host.StartCoroutine(Steps(log, t.Engine, counter, new WaitWhile(() => ++asked < 2)));
            t.Frames(3);
            Assert.Single(log);
            t.Frame();
            Assert.Equal(2, log.Count);
            // The second wait is asked once in frame 5, where 1 < 2 holds it, and once in frame 6,
            // where 2 < 2 lets it go.
            t.Frames(2);
            Assert.Equal(3, log.Count);
        }
    }

    /// <summary>
    /// Logs once in the start call and once per frame while it runs, so the number of entries tells
    /// how many times it moved. It has no end of its own and must be stopped from outside.
    /// </summary>
    private static IEnumerator Forever(string name, List<string> log)
    {
        while (true)
        {
            log.Add(name);
            yield return null;
        }
    }

    private sealed class CountDown(int times) : CustomWait
    {
        public int Asked { get; private set; }

        /// <summary>
        /// Reading the property changes it, since each read counts as one question. With times 3,
        /// reads 1 to 3 return true and the fourth returns false.
        /// </summary>
        public override bool KeepWaiting => ++Asked <= times;
    }
}
