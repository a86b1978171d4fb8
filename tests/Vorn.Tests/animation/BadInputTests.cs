/*
 * Feeds animators undefined numbers, destroyed targets, short arrays and callbacks that restart or
 * throw, and checks the state and pose they end in. The probe tests look at the state after given
 * frames or at the recorded poses, while the movement and scale tests read the transform. Ticking
 * comes from a VornAnimatorTotalCommander on the animator's own object, so a test that steps
 * frames adds one before it plays. Exceptions raised in callbacks are looked for in the fixture's
 * error list, not at the call.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Engine;
using Vorn.Engine.Scene;
using static Vorn.Animation.VornAnimator;

namespace Vorn.Tests.Animation;

/// <summary>Bad configurations and hostile callbacks: no exception leaves the frame and every tween ends in a defined state.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// A negative or NaN delay is over at the first frame with time in it. With a length of 0.5 and
    /// frames of 0.1, PLAY is entered at pose 0, four frames pose 0.2 to 0.8, and the next one
    /// stops: one D, five P, then S. A length that is negative, NaN or infinite counts as zero, and
    /// a zero length keeps the animator in DELAY.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f, 0f, "DPPPPPSS")]
    [InlineData(float.NaN, 0.5f, 0f, "DPPPPPSS")]
    [InlineData(0f, -0.5f, 0f, "DDDDDDDD")]
    [InlineData(0f, float.NaN, 0f, "DDDDDDDD")]
    [InlineData(0f, float.PositiveInfinity, 0f, "DDDDDDDD")]
    public void Negative_or_undefined_spans_count_as_zero(float delay, float length, float interval, string states)
    {
        using var f = new AnimationFixture();
        var a = new GameObject("probe").AddComponent<ProbeAnimator>();
        a.AnimationDelay = delay;
        a.AnimationLength = length;
        a.LoopInterval = interval;
        a.GameObject.AddComponent<VornAnimatorTotalCommander>();
        f.Frame();
        a.Play();
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < states.Length; i++)
        {
            // the first frame is the one in which the animator was started; a zero-time frame in it must not stall
            f.Frame(i == 0 ? 0 : 0.1);
            seen.Append("SDPIG"[(int)a.State]);
        }

        Assert.Equal(states, seen.ToString());
        // Even with NaN or infinity in the settings, no such value may reach a pose.
        Assert.All(a.Poses, p => Assert.True(float.IsFinite(p)));
    }

    [Fact]
    public void A_zero_delay_survives_a_frame_without_time()
    {
        using var f = new AnimationFixture();
        var a = new GameObject("probe").AddComponent<ProbeAnimator>();
        a.AnimationDelay = 0f;
        a.GameObject.AddComponent<VornAnimatorTotalCommander>();
        a.Play();
        f.Frame(0);
        // A delay ends only when the elapsed time exceeds it, and 0 does not exceed 0. The next
        // frame with time in it starts the tween.
        Assert.Equal(EState.DELAY, a.State);
        f.Frame(0.1);
        Assert.Equal(EState.PLAY, a.State);
        f.Frames(6);
        Assert.Equal(EState.STOP, a.State);
    }

    [Fact]
    public void A_negative_interval_loops_on_instead_of_hanging()
    {
        using var f = new AnimationFixture();
        var a = new GameObject("probe").AddComponent<ProbeAnimator>();
        a.LoopMode = ELoopMode.LOOP;
        a.AnimationLength = 0.2f;
        a.LoopInterval = -3f;
        a.GameObject.AddComponent<VornAnimatorTotalCommander>();
        a.Play();
        f.Frames(12);
        // An interval of -3 counts as no wait. Three exact end poses prove that the loop came
        // round again, and that a pass ends on 1 itself and not on a value near it.
        Assert.True(a.Poses.Count(p => p == 1f) >= 3);
    }

    [Fact]
    public void A_NaN_target_leaves_that_channel_where_it_was()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("mover");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var move = go.AddComponent<VornAnimatorMovement>();
        // Without this, z would come from the object's world position and the infinite z target
        // would not be tested.
        move.IncludeZ = true;
        move.AnimationLength = 0.2f;
        go.AddComponent<VornAnimatorTotalCommander>();
        move.InitialPosition = new Vector3(1, 2, 3);
        move.Animate(new Vector3(1, 2, 3), new Vector3(float.NaN, 10, float.PositiveInfinity));
        f.Frames(4);

        Assert.Equal(EState.STOP, move.State);
        // X and z have no finite target and keep 1 and 3, while y still runs to 10. One bad
        // channel must not block the others or the end of the tween.
        Assert.Equal(new Vector3(1, 10, 3), go.Transform.LocalPosition);
    }

    [Fact]
    public void A_target_destroyed_mid_tween_falls_back_to_the_own_object_and_the_tween_ends()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("scaler");
        var other = new GameObject("target");
        var scale = go.AddComponent<VornAnimatorScale>();
        scale.AnimationLength = 0.3f;
        scale.Target = other;
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        int finished = 0;
        commander.playFinishedCallback = () => finished++;
        scale.TargetScale = new Vector3(2, 2, 2);
        commander.PlayAll();
        f.Frames(2);
        // Destroyed while the tween is running, so the remaining ticks have to find another
        // target. The Target property then returns the animator's own object, which receives the
        // end scale, and the commander reports its finish once.
        EngineObject.DestroyImmediate(other);
        f.Frames(4);

        Assert.Equal((EState.STOP, 1), (scale.State, finished));
        Assert.Same(go, scale.Target);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_finish_callback_that_starts_the_same_tween_again_gets_a_fresh_run()
    {
        using var f = new AnimationFixture();
        var a = new GameObject("probe").AddComponent<ProbeAnimator>();
        a.AnimationLength = 0.2f;
        a.GameObject.AddComponent<VornAnimatorTotalCommander>();
        int runs = 0;
        void Again(VornAnimator x)
        {
            if (++runs < 3)
            {
                // The callback set here is called at the end of the next run, so the animator
                // clears OnFinish before it invokes it. Clearing it afterwards would wipe this
                // assignment and leave runs at 1. The third call sets nothing, which is why
                // OnFinish is null at the end.
                x.OnFinish = Again;
                x.Play();
            }
        }

        a.OnFinish = Again;
        a.Play();
        f.Frames(20);

        Assert.Equal(3, runs);
        Assert.Equal(EState.STOP, a.State);
        Assert.Null(a.OnFinish);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_animators_keep_ticking()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("unit");
        var first = go.AddComponent<ProbeAnimator>();
        var second = go.AddComponent<ProbeAnimator>();
        first.AnimationLength = second.AnimationLength = 0.2f;
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        commander.PlayAll();
        first.OnFinish = _ => throw new InvalidOperationException("boom");

        var ex = Record.Exception(() => f.Frames(5));

        Assert.Null(ex);
        // The first animator reaches STOP although its callback threw, and the second, added after
        // it, is still ticked to its end.
        Assert.Equal((EState.STOP, EState.STOP), (first.State, second.State));
        Assert.Contains(f.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Empty_or_short_ease_and_curve_arrays_pose_what_they_can()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("s");
        var scale = go.AddComponent<VornAnimatorScale>();
        scale.TargetScale = new Vector3(3, 3, 3);
        scale.EaseTypes = [];
        scale.Animate(0.5f);
        // Without any ease the channels blend linearly: 1 + (3 - 1) * 0.5 = 2.
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);

        scale.InterpolateMode = EInterpolateMode.Curve;
        scale.SetCurves([null!]);
        scale.Animate(0.5f);
        // The null curve in slot 0 puts x back at its start value of 1. Y and z have no slot in
        // the array and read 2, as in the pose before.
        Assert.Equal(new Vector3(1, 2, 2), go.Transform.LocalScale);
    }
}
