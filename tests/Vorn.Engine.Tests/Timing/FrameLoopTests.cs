/*
 * Checks the order of work within an engine frame and how frame lengths turn into scaled time and
 * fixed steps. Each test makes its own engine, feeds it frames of chosen length and reads the
 * clock or a list filled by hooks and components. The static Time is covered as a view of the
 * engine made last, and failing or nested frames must leave the loop able to run the next one.
 */
using Vorn.Engine.Scene;
using Vorn.Engine.Tests.Scene;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Tests.Timing;

public class FrameLoopTests
{
    [Fact]
    public void Phases_and_hooks_run_in_frame_order()
    {
        using var t = new TestEngine();
        // A step of 0.125 goes into the 0.25 frame exactly twice, hence the two FixedUpdate calls
        // expected below.
        t.Engine.Time.FixedDeltaTime = 0.125f;
        var calls = new List<string>();
        var r = new GameObject("a").AddComponent<Recorder>();
        r.Calls = calls;
        t.Engine.InputPhase += e => calls.Add("input:" + e.Phase);
        // Posted work runs after the input hooks and before the components' Start.
        t.Engine.MainThread.Post(() => calls.Add("queue"));
        t.Engine.AudioPhase += e => calls.Add("audio:" + e.Phase);
        t.Engine.RenderPhase += e => calls.Add("render:" + e.Phase);
        t.Engine.EndOfFramePhase += e => calls.Add("endOfFrame:" + e.Phase);
        t.Frame(0.25);
        Assert.Equal(new[]
        {
            "input:Input", "queue", "r:Start", "r:FixedUpdate", "r:FixedUpdate", "r:Update", "r:LateUpdate",
            "audio:Audio", "render:Render", "endOfFrame:EndOfFrame",
        }, calls);
        Assert.Equal(FramePhase.Idle, t.Engine.Phase);
    }

    /// <summary>
    /// The steps are the whole 0.02 s parts of the scaled time: 0.5 gives 25, 0.25 gives 12 with a
    /// rest of 0.01, and 1/3 gives 16.
    /// </summary>
    public static TheoryData<float, double[], float[], int> Timings => new()
    {
        // time scale, frame lengths, expected scaled time after each, expected fixed steps in all
        { 1f, new[] { 0.25, 0.25 }, new[] { 0.25f, 0.5f }, 25 },
        { 0.5f, new[] { 0.25, 0.25 }, new[] { 0.125f, 0.25f }, 12 },
        { 0f, new[] { 0.25, 0.25 }, new[] { 0f, 0f }, 0 },
        // a 2 s hitch counts as the maximum delta of 1/3 s
        { 1f, new[] { 2.0 }, new[] { 1f / 3f }, 16 },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Time_scales_caps_and_drives_fixed_steps(float scale, double[] frames, float[] times, int fixedSteps)
    {
        using var t = new TestEngine();
        EngineTime time = t.Engine.Time;
        time.TimeScale = scale;
        var counter = new GameObject("a").AddComponent<FixedCounter>();
        double real = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            t.Frame(frames[i]);
            real += frames[i];
            Assert.Equal(times[i], time.Time, 4);
            // The unscaled clocks ignore both the scale and the cap: after the 2 s hitch they read
            // 2 while the scaled time reads 1/3.
            Assert.Equal((float)real, time.UnscaledTime, 4);
            Assert.Equal((float)real, time.RealtimeSinceStartup, 4);
            Assert.Equal((float)frames[i], time.UnscaledDeltaTime, 4);
            Assert.Equal(i + 1, time.FrameCount);
        }

        Assert.Equal(fixedSteps, counter.Steps);
        // The scale changes how many steps run, not their length.
        Assert.All(counter.DeltaTimes, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void Static_time_reads_the_current_engine()
    {
        using var t = new TestEngine();
        t.Frame(0.25);
        Assert.Equal(0.25f, Time.DeltaTime);
        Assert.Equal(1, Time.FrameCount);
        Time.TimeScale = 2f;
        t.Frame(0.25);
        Assert.Equal(0.5f, Time.DeltaTime);
        // The new scale applies to the second frame alone: 0.25 + 0.25 × 2 = 0.75.
        Assert.Equal(0.75f, Time.Elapsed);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    [Fact]
    public void A_frame_cannot_run_inside_a_frame_and_a_failing_hook_is_logged()
    {
        using var t = new TestEngine();
        Exception? inner = null;
        // The nested call's exception is caught inside the hook, so the test can look at it and it
        // does not become a hook failure of its own.
        t.Engine.RenderPhase += e => inner = Record.Exception(e.RunFrame);
        t.Engine.InputPhase += _ => throw new InvalidOperationException("no input");
        t.Frame();
        Assert.IsType<InvalidOperationException>(inner);
        Assert.Contains(t.Errors, m => m.Contains("InputPhase") && m.Contains("no input"));
        // A second frame shows that neither failure leaves the loop stuck inside a frame.
        t.Frame();
        Assert.Equal(2, t.Engine.Time.FrameCount);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps { get; private set; }

        public List<float> DeltaTimes { get; } = new();

        /// <summary>
        /// DeltaTime is read during the step, where it gives the fixed length instead of the
        /// frame's.
        /// </summary>
        protected override void FixedUpdate()
        {
            Steps++;
            DeltaTimes.Add(Engine.Time.DeltaTime);
            Assert.True(Engine.Time.InFixedStep);
        }
    }
}
