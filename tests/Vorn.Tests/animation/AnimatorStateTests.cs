/*
 * Drives a ProbeAnimator through its states with a hand-stepped clock and compares state letters,
 * recorded poses and logged events with fixed expectations. Probe builds the fixture, the animator
 * and the commander that ticks it; Run advances frame by frame and notes the state after each
 * tick. Whoever calls Probe owns the fixture and must dispose it, which the tests do with a using
 * block. The last two tests leave the clock alone and check copying and curve or ease channels on
 * VornAnimatorScale.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Engine;
using Vorn.Engine.Scene;
using static Vorn.Animation.VornAnimator;

namespace Vorn.Tests.Animation;

/// <summary>The animator's state machine over the manual clock, ticked by its commander at 1/16 s a frame.</summary>
public sealed class AnimatorStateTests
{
    /// <summary>
    /// A power of two is exact in binary, so sums of steps hit delays and lengths exactly and poses
    /// such as 0.25 and 0.5 can be compared without a tolerance.
    /// </summary>
    private const double Step = 0.0625;

    private static char Letter(EState s) => "SDPIG"[(int)s];

    private static (AnimationFixture F, ProbeAnimator A) Probe(ELoopMode mode, float delay, float length, float interval)
    {
        var f = new AnimationFixture();
        var go = new GameObject("probe");
        var a = go.AddComponent<ProbeAnimator>();
        a.LoopMode = mode;
        a.AnimationDelay = delay;
        a.AnimationLength = length;
        a.LoopInterval = interval;
        go.AddComponent<VornAnimatorTotalCommander>();
        return (f, a);
    }

    private static string Run(AnimationFixture f, ProbeAnimator a, int frames)
    {
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < frames; i++)
        {
            f.Frame(Step);
            seen.Append(Letter(a.State));
        }

        return seen.ToString();
    }

    /// <summary>
    /// A wait ends in the first frame that takes the elapsed time beyond it: a delay of 0.125 is
    /// two steps, so two D frames pass and the third enters PLAY. That frame adds no pose and the
    /// surplus time is dropped. With a length of four steps the next frames pose 0.25, 0.5 and
    /// 0.75, and the fourth poses 1 and already shows the following state. Both leading zeros are
    /// written before PLAY, as the zero-length rows show; there the animator stays in DELAY, and a
    /// length of 0.0000005 counts as zero too.
    /// </summary>
    [Theory]
    [InlineData(ELoopMode.ONCE, 0.125f, 0.25f, 0f, 9, "DDPPPPSSS", "0 0 0.25 0.5 0.75 1")]
    [InlineData(ELoopMode.LOOP, 0.125f, 0.25f, 0.125f, 11, "DDPPPPIIIPP", "0 0 0.25 0.5 0.75 1 0.25")]
    [InlineData(ELoopMode.PINGPONG, 0.125f, 0.25f, 0.125f, 14, "DDPPPPGGGGIIIP", "0 0 0.25 0.5 0.75 1 0.75 0.5 0.25 0")]
    [InlineData(ELoopMode.ONCE, 0f, 0.25f, 0f, 6, "PPPPSS", "0 0 0.25 0.5 0.75 1")]
    [InlineData(ELoopMode.LOOP, 0f, 0.25f, 0f, 7, "PPPPIPP", "0 0 0.25 0.5 0.75 1 0.25")]
    [InlineData(ELoopMode.ONCE, 0f, 0f, 0f, 5, "DDDDD", "0 0")]
    [InlineData(ELoopMode.ONCE, 0f, 0.0000005f, 0f, 3, "DDD", "0 0")]
    public void States_and_poses_follow_the_table(ELoopMode mode, float delay, float length, float interval, int frames, string states, string poses)
    {
        var (f, a) = Probe(mode, delay, length, interval);
        using (f)
        {
            f.Frame(Step);
            a.GetComponent<VornAnimatorTotalCommander>()!.PlayAll();
            Assert.Equal(EState.DELAY, a.State);

            Assert.Equal(states, Run(f, a, frames));
            // The invariant culture keeps the decimal point on machines whose locale writes a
            // comma.
            Assert.Equal(poses, string.Join(' ', a.Poses.Select(p => p.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture))));
            Assert.Empty(f.Errors);
        }
    }

    [Fact]
    public void Hooks_notifications_and_finish_callbacks_come_in_order()
    {
        var (f, a) = Probe(ELoopMode.ONCE, 0f, 0.125f, 0f);
        using (f)
        {
            // This is the probe's own event list, not a copy, so its hooks and the callbacks below
            // land in one sequence and their relative order can be checked.
            var log = a.Events;
            a.OnStateChanged = (x, from, to) => log.Add($"{Letter(from)}>{Letter(to)}");
            a.OnFinish = _ => log.Add("finish 1");
            a.Play();
            Assert.Equal(["OnPlay", "S>D"], log);

            f.Frames(4, Step);
            Assert.Equal(["OnPlay", "S>D", "OnStartPlay", "D>P", "P>S", "OnStop", "finish 1"], log);
            // OnFinish is used up by the finish; a caller who wants it for the next run has to set
            // it again.
            Assert.Null(a.OnFinish);

            // a play over a running animator finishes it first: end pose, its callback, then the new start
            log.Clear();
            a.OnFinish = _ => log.Add("finish 2");
            a.Play();
            f.Frame(Step);
            a.Play();
            Assert.Equal(["OnPlay", "S>D", "OnStartPlay", "D>P", "P>S", "OnStop", "finish 2", "OnPlay", "S>D"], log);
            // The last two poses are the end pose of the run that was cut short and the start pose
            // of the new one.
            Assert.Equal(1f, a.Poses[^2]);
            Assert.Equal(0f, a.Last);
        }
    }

    [Fact]
    public void Stop_keeps_the_pose_finish_ends_it_reset_starts_it_and_a_disable_finishes()
    {
        var (f, a) = Probe(ELoopMode.ONCE, 0f, 0.25f, 0f);
        using (f)
        {
            int finished = 0;
            a.OnFinish = _ => finished++;
            a.Play();
            f.Frames(3, Step);
            // The first frame only enters PLAY at pose 0; the next two add 0.25 each.
            Assert.Equal(0.5f, a.Last);

            a.Stop();
            Assert.Equal((EState.STOP, 0.5f, 0), (a.State, a.Last, finished));
            Assert.NotNull(a.OnFinish);

            // Finish also works on an animator that is already stopped: it moves on to the end
            // pose and calls the callback that Stop left in place. The second call finds no
            // callback, so the count stays at 1.
            a.Finish();
            Assert.Equal((1f, 1), (a.Last, finished));
            a.Finish();
            Assert.Equal((1f, 1), (a.Last, finished));

            a.Events.Clear();
            a.ResetToInitialState(true);
            Assert.Equal((EState.STOP, 0f), (a.State, a.Last));
            // The animator was already in STOP, so the reset rewrites the start pose without
            // raising OnStop.
            Assert.DoesNotContain("OnStop", a.Events);

            a.OnFinish = _ => finished++;
            a.Play();
            f.Frames(2, Step);
            a.Enabled = false;
            Assert.Equal((EState.STOP, 1f, 2), (a.State, a.Last, finished));
        }
    }

    [Fact]
    public void A_long_frame_advances_by_the_cap_and_a_paused_clock_not_at_all()
    {
        var (f, a) = Probe(ELoopMode.ONCE, 0f, 1f, 0f);
        using (f)
        {
            a.Play();
            f.Frame(Step);
            f.Frame(1.0);
            // A frame of 1 s counts as 0.1 s, and the tween of 1 s therefore stands at 0.1 instead
            // of its end.
            Assert.Equal(0.1f, a.Last, 5);

            f.Engine.Time.TimeScale = 0f;
            f.Frames(5, Step);
            Assert.Equal((EState.PLAY, 0.1f), (a.State, a.Last));

            f.Engine.Time.TimeScale = 2f;
            f.Frame(Step);
            // The frame is scaled to 0.0625 * 2 = 0.125 and added in full: 0.1 + 0.125 = 0.225.
            // The cap of 0.1 is thus not applied to the scaled step.
            Assert.Equal(0.225f, a.Last, 5);
        }
    }

    [Fact]
    public void Animate_poses_without_changing_state_and_a_tick_goes_on_from_there()
    {
        var (f, a) = Probe(ELoopMode.ONCE, 0f, 0.25f, 0f);
        using (f)
        {
            a.Animate(0.5f);
            Assert.Equal((EState.STOP, 0.5f), (a.State, a.Last));
            a.Animate(1.5f);
            // Progress above 1 is not clamped to the end; like NaN it gives the start pose.
            Assert.Equal(0f, a.Last);
            a.Animate(float.NaN);
            Assert.Equal(0f, a.Last);

            a.Play();
            f.Frame(Step);
            // Animate also moves the running progress. The next tick adds 0.0625 / 0.25 = 0.25 to
            // the 0.5 set here and poses 0.75; without this call it would pose 0.25.
            a.Animate(0.5f);
            f.Frame(Step);
            Assert.Equal(0.75f, a.Last);
        }
    }

    [Fact]
    public void CopyTo_shares_curves_and_leaves_modes_and_eases_alone()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("a");
        var from = go.AddComponent<VornAnimatorScale>();
        var to = new GameObject("b").AddComponent<VornAnimatorScale>();
        from.LoopMode = ELoopMode.PINGPONG;
        from.AnimationDelay = 0.3f;
        from.AnimationLength = 2f;
        from.LoopInterval = 0.4f;
        from.InterpolateMode = EInterpolateMode.Curve;
        from.EaseTypes = [EaseType.OutBounce, EaseType.OutBounce, EaseType.OutBounce];
        from.InitialScale = new Vector3(2, 2, 2);
        from.TargetScale = new Vector3(3, 3, 3);

        from.CopyTo(to);

        // The source has no explicit target, so its own object is copied. After this the animator
        // on b scales object a.
        Assert.Same(go, to.Target);
        Assert.Equal((ELoopMode.PINGPONG, 0.3f, 2f, 0.4f), (to.LoopMode, to.AnimationDelay, to.AnimationLength, to.LoopInterval));
        Assert.Equal(EInterpolateMode.Ease, to.InterpolateMode);
        Assert.Equal([EaseType.Linear, EaseType.Linear, EaseType.Linear], to.EaseTypes);
        // The curve objects are shared, so editing a curve through one animator changes the other
        // as well.
        Assert.Same(from.curves[1], to.curves[1]);
        Assert.Equal((new Vector3(2, 2, 2), new Vector3(3, 3, 3)), (to.InitialScale, to.TargetScale));
        // The other animator must be of the same kind; a different one fails with a cast
        // exception.
        Assert.Throws<InvalidCastException>(() => from.CopyTo(new GameObject("c").AddComponent<VornAnimatorRotation>()));
    }

    [Fact]
    public void Curves_drive_channels_and_DupCurve_copies_one_channel_to_the_others()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("a");
        var scale = go.AddComponent<VornAnimatorScale>();
        scale.InitialScale = Vector3.Zero;
        scale.TargetScale = new Vector3(10, 10, 10);
        scale.InterpolateMode = EInterpolateMode.Curve;
        scale.curves[0].Curve = new Vorn.Engine.Assets.AnimationCurve([new(0, 0, 0, 0), new(1, 2, 0, 0)]);
        scale.Animate(1f);
        // The curve value is the blend factor and may exceed 1: 0 + 10 * 2 = 20 on x. The
        // untouched curves leave y and z at 0.
        Assert.Equal(new Vector3(20, 0, 0), go.Transform.LocalScale);

        scale.DupCurve(0);
        scale.Animate(1f);
        Assert.Equal(new Vector3(20, 20, 20), go.Transform.LocalScale);

        scale.InterpolateMode = EInterpolateMode.IndependentEase;
        scale.EaseTypes = [EaseType.Linear, EaseType.InQuad, EaseType.OutQuad];
        scale.Animate(0.5f);
        // Each channel has its own ease here. At one half, Linear gives 0.5, InQuad 0.25 and
        // OutQuad 0.75, each times 10.
        Assert.Equal(new Vector3(5, 2.5f, 7.5f), go.Transform.LocalScale);
    }
}
