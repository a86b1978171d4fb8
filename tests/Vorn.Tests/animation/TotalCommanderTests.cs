/*
 * Tests how VornAnimatorTotalCommander drives the animators of one GameObject, using
 * ProbeAnimator, whose last posed factor can be read from Last. Each test opens an
 * AnimationFixture before it makes objects, adds the animators and then the commander, and calls
 * PlayAll or Play, stepping frames where time matters. The expected values fit frames of 0.1 s of
 * which the first after PlayAll still poses zero, so n frames show n - 1 steps.
 */
using Vorn.Animation;
using Vorn.Engine.Scene;
using static Vorn.Animation.VornAnimator;

namespace Vorn.Tests.Animation;

/// <summary>The commander plays its object's animators as a unit and calls back once when the critical one leaves PLAY.</summary>
public sealed class TotalCommanderTests
{
    /// <summary>
    /// The order of the calls matters: of two equally long animators the one added first becomes
    /// critical.
    /// </summary>
    private static ProbeAnimator Add(GameObject go, float delay, float length, float interval = 0f, ELoopMode mode = ELoopMode.ONCE)
    {
        var a = go.AddComponent<ProbeAnimator>();
        (a.AnimationDelay, a.AnimationLength, a.LoopInterval, a.LoopMode) = (delay, length, interval, mode);
        return a;
    }

    /// <summary>
    /// An animator counts as delay plus length, plus the interval if it loops: 0.2 + 0.5 + 0.3 =
    /// 1.0 for the looping one, 0.7 for the same values played once. The third ties at 0.5 + 0.5
    /// but was added later.
    /// </summary>
    [Fact]
    public void Lengths_count_the_interval_only_when_looping_and_ties_go_to_the_first()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("unit");
        var looping = Add(go, 0.2f, 0.5f, 0.3f, ELoopMode.LOOP);
        var once = Add(go, 0.2f, 0.5f, 0.3f);
        var tied = Add(go, 0.5f, 0.5f);
        var commander = go.AddComponent<VornAnimatorTotalCommander>();

        Assert.Equal(1.0f, VornAnimatorTotalCommander.GetAnimationLength(looping), 5);
        Assert.Equal(0.7f, VornAnimatorTotalCommander.GetAnimationLength(once), 5);
        Assert.Equal(1.0f, commander.GetAnimationLength(), 5);
        commander.PlayAll();
        Assert.Same(looping, commander._critical);
        Assert.True(commander.hasLoopAni);
        _ = tied;

        // -1 for an inactive object is kept apart from 0 for an active one without animators.
        go.SetActive(false);
        Assert.Equal(-1f, commander.GetAnimationLength());
        Assert.Equal(0f, new GameObject("empty").AddComponent<VornAnimatorTotalCommander>().GetAnimationLength());
    }

    /// <summary>
    /// The critical animator is longOne with 0.1 + 0.5 = 0.6 s. The callback reads both states
    /// itself, which shows that longOne is already in STOP when it runs.
    /// </summary>
    [Fact]
    public void The_unit_finishes_with_its_critical_animator_and_the_callback_runs_once()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("unit");
        var shortOne = Add(go, 0f, 0.2f);
        var longOne = Add(go, 0.1f, 0.5f);
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        var calls = new List<string>();
        commander.playFinishedCallback = () => calls.Add($"done short={shortOne.State} long={longOne.State}");
        commander.PlayAll();

        f.Frames(4);
        Assert.Empty(calls);
        f.Frames(4);
        Assert.Equal(["done short=STOP long=STOP"], calls);
        Assert.Null(commander.playFinishedCallback);
        Assert.Null(commander._critical);
        Assert.False(commander.IsPlaying);
    }

    /// <summary>
    /// The exception must not leave the frame loop: it is logged once with the object's name, and
    /// the animator still reaches STOP.
    /// </summary>
    [Fact]
    public void A_failing_finished_callback_is_logged_with_its_commander_and_cleared()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("unit");
        var a = Add(go, 0f, 0.2f);
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        commander.playFinishedCallback = () => throw new InvalidOperationException("the game's fault");
        commander.PlayAll();

        f.Frames(5);

        string error = Assert.Single(f.Errors);
        Assert.Contains("unit", error, StringComparison.Ordinal);
        Assert.Contains("the game's fault", error, StringComparison.Ordinal);
        Assert.Null(commander.playFinishedCallback);
        Assert.Equal(EState.STOP, a.State);
    }

    /// <summary>
    /// One pass is 0.2 s plus a 0.5 s interval, so twenty frames cover more than two passes, yet
    /// only the first one calls back.
    /// </summary>
    [Fact]
    public void A_looping_critical_animator_calls_back_at_the_end_of_its_first_pass()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("unit");
        var loop = Add(go, 0f, 0.2f, 0.5f, ELoopMode.LOOP);
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        int calls = 0;
        commander.playFinishedCallback = () => calls++;
        commander.PlayAll();
        f.Frames(20);
        Assert.Equal(1, calls);
        Assert.True(loop.IsPlaying());
    }

    [Fact]
    public void Finishing_in_delay_keeps_the_callback_and_a_callback_stored_inside_the_callback_is_lost()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("unit");
        Add(go, 0.5f, 0.2f);
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        int calls = 0;
        commander.playFinishedCallback = () =>
        {
            calls++;
            commander.playFinishedCallback = () => calls += 100;
        };
        // FinishAll comes while the animator still waits out its 0.5 s delay. It was never in
        // PLAY, so the callback stays stored for the next PlayAll.
        commander.PlayAll();
        commander.FinishAll();
        Assert.Equal(0, calls);
        Assert.NotNull(commander.playFinishedCallback);

        // Ten frames outlast 0.5 + 0.2 s. The field is cleared after the callback has returned,
        // which also wipes the one stored inside it.
        commander.PlayAll();
        f.Frames(10);
        Assert.Equal(1, calls);
        Assert.Null(commander.playFinishedCallback);
    }

    [Fact]
    public void PlayAll_clears_script_listeners_and_a_disabled_commander_freezes_its_unit()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("unit");
        var a = Add(go, 0f, 0.5f);
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        // PlayAll must replace this listener. The slot is not null afterwards, but the empty error
        // list at the end shows that this one was not run.
        a.OnStateChanged = (_, _, _) => throw new InvalidOperationException("never");
        int calls = 0;
        commander.playFinishedCallback = () => calls++;
        commander.PlayAll();
        Assert.NotNull(a.OnStateChanged);

        f.Frames(2);
        // Disabling stops the ticking and empties the listener slot; ten frames would otherwise
        // outlast the 0.5 s animation.
        commander.Enabled = false;
        float frozen = a.Last;
        f.Frames(10);
        Assert.Equal((EState.PLAY, frozen), (a.State, a.Last));
        Assert.Null(a.OnStateChanged);

        // The animator runs on to STOP, but the listener is not put back, so the callback count
        // stays 0.
        commander.Enabled = true;
        f.Frames(10);
        Assert.Equal((EState.STOP, 0), (a.State, calls));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Play_at_a_point_poses_every_animator_and_an_empty_unit_logs_an_error()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("unit");
        var a = Add(go, 0f, 0.5f);
        var b = Add(go, 0f, 0.25f);
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        // The argument is a share of each animator's own length, not seconds: both pose at 0.5
        // although they last 0.5 s and 0.25 s.
        commander.Play(0.5f);
        Assert.Equal((0.5f, 0.5f, EState.STOP), (a.Last, b.Last, a.State));
        Assert.Same(a, commander._critical);

        var empty = new GameObject("lonely").AddComponent<VornAnimatorTotalCommander>();
        // Play and SetCriticleFinishedCallback log one error each on an empty unit; PlayAll logs
        // none, so the count stays at two.
        empty.Play(0.5f);
        empty.SetCriticleFinishedCallback(() => { });
        Assert.Null(empty.playFinishedCallback);
        Assert.Equal(2, f.Errors.Count(e => e.Contains("lonely", StringComparison.Ordinal)));
        empty.PlayAll();
        Assert.Equal(2, f.Errors.Count());
    }

    [Fact]
    public void Target_retargets_every_animator_of_the_unit()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("unit");
        var a = Add(go, 0f, 0.5f);
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        var other = new GameObject("other");
        Assert.Same(go, commander.Target);
        commander.Target = other;
        Assert.Same(other, a.Target);
        Assert.Same(other, a.realTarget);
    }

    [Fact]
    public void Commanders_that_leave_or_join_during_a_frame_keep_the_others_ticking_in_order()
    {
        using var f = new AnimationFixture();
        var units = new List<(ProbeAnimator A, ProbeAnimator B, VornAnimatorTotalCommander C)>();
        VornAnimatorSetEnable? hider = null;
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("unit " + i);
            var a = Add(go, 0f, 1f);
            if (i == 1)
            {
                // switches the third unit off in the middle of a walk
                hider = go.AddComponent<VornAnimatorSetEnable>();
                (hider.initEnable, hider.targetEnable, hider.AnimationLength) = (1f, 0f, 0.05f);
            }

            var b = Add(go, 0f, 1f);
            units.Add((a, b, go.AddComponent<VornAnimatorTotalCommander>()));
        }

        // Set only now, since the third unit did not exist when the hider was made. The hider sits
        // between A and B of its own unit, so the switch-off falls inside that unit's walk.
        hider!.Target = units[2].C.GameObject;
        foreach (var u in units)
        {
            u.C.PlayAll();
        }

        f.Frames(2);
        Assert.False(units[2].C.GameObject.ActiveSelf);
        float frozen = units[2].A.Last;

        var late = new GameObject("late");
        var lateAnimator = Add(late, 0f, 1f);
        late.AddComponent<VornAnimatorTotalCommander>().PlayAll();
        f.Frames(3);

        Assert.Equal(frozen, units[2].A.Last);
        // Five frames show four steps of 0.1 over 1 s, hence 0.4. B of the second unit comes after
        // the hider in the walk, and the last two units come after the gap.
        Assert.All(new[] { units[0], units[1], units[3], units[4] }, u => Assert.Equal(0.4f, u.B.Last, 4));
        Assert.Equal(0.2f, lateAnimator.Last, 4);

        units[2].C.GameObject.SetActive(true);
        // PlayAll starts the unit over, so two frames give 0.1 instead of going on from the frozen
        // value.
        units[2].C.PlayAll();
        f.Frames(2);
        Assert.Equal(0.1f, units[2].B.Last, 4);
    }
}
