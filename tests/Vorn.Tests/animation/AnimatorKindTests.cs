/*
 * Checks what the animator components write into their targets: positions, Euler angles, the
 * active flag, sprite alpha and legacy clip playback. A test creates the fixture first, builds
 * game objects, sets up an animator and then either calls Animate with a progress value, which
 * writes one pose at once, or plays the animator. The tests that run over frames start theirs
 * through a VornAnimatorTotalCommander on the same object and let the fixture's frames tick it.
 * Expected poses are mostly plain blends, start + (end - start) * progress.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Engine;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using static Vorn.Animation.VornAnimator;

namespace Vorn.Tests.Animation;

/// <summary>What each kind writes into its target.</summary>
public sealed class AnimatorKindTests
{
    [Fact]
    public void Movement_without_z_takes_the_animator_objects_world_z_and_MoveTo_starts_where_the_target_stands()
    {
        using var f = new AnimationFixture();
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(0, 0, 7);
        var target = new GameObject("target");
        target.Transform.SetParent(new GameObject("parent").Transform);
        // The parent's offset of 100 tells local from world writes: the first pose must land in
        // LocalPosition, the second in Position.
        target.Transform.Parent!.Position = new Vector3(100, 0, 0);
        var move = holder.AddComponent<VornAnimatorMovement>();
        move.Target = target;
        move.InitialPosition = new Vector3(0, 0, 1);
        move.TargetPosition = new Vector3(10, 20, 30);
        move.Animate(0.5f);
        // X and y are halfway to (10, 20). Z is 7, the holder's own world z, because IncludeZ is
        // off; neither the 1 nor the 30 is used.
        Assert.Equal(new Vector3(5, 10, 7), target.Transform.LocalPosition);

        move.UseWorldSpacePosition = true;
        move.IncludeZ = true;
        move.Animate(0.5f);
        // With IncludeZ on, z is blended like the others: 1 + (30 - 1) * 0.5 = 15.5.
        Assert.Equal(new Vector3(5, 10, 15.5f), target.Transform.Position);

        move.MoveTo(new Vector3(0, 0, 0));
        // MoveTo overwrites InitialPosition with the place where the target stands now, in world
        // space here because UseWorldSpacePosition is on. The animator then waits in DELAY, so a
        // move begins without a jump.
        Assert.Equal(new Vector3(5, 10, 15.5f), move.InitialPosition);
        Assert.Equal(EState.DELAY, move.State);
    }

    [Fact]
    public void Rotation_blends_euler_angles_channel_by_channel()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("r");
        var rotate = go.AddComponent<VornAnimatorRotation>();
        rotate.InitialRotation_Angle = new Vector3(0, 350, 0);
        rotate.TargetRotation_Angle = new Vector3(0, 10, 0);
        rotate.Animate(0.5f);
        // The blend takes raw numbers, not the short arc: 350 to 10 at one half is 180, where a
        // shortest-path rotation would pass through 0. At a quarter it is 350 - 85 = 265.
        Assert.Equal(180f, go.Transform.EulerAngles.Y, 3);
        rotate.Animate(0.25f);
        Assert.Equal(265f, go.Transform.EulerAngles.Y, 3);
    }

    /// <summary>
    /// The blend is from + (to - from) * t, and the target is active from 0.99 upwards. Going 1 to
    /// 0, t = 0.009 gives 0.991 and still shows, while t = 0.02 gives 0.98 and hides. A blend above
    /// 1 also shows: 0 to 5 at one half is 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.98f, false)]
    [InlineData(0f, 1f, 0.99f, true)]
    [InlineData(1f, 0f, 0.009f, true)]
    [InlineData(1f, 0f, 0.02f, false)]
    [InlineData(0f, 5f, 0.5f, true)]
    public void Set_enable_shows_the_target_only_from_a_blend_of_0_99(float from, float to, float t, bool shown)
    {
        using var f = new AnimationFixture();
        var target = new GameObject("t");
        var set = new GameObject("a").AddComponent<VornAnimatorSetEnable>();
        set.Target = target;
        (set.initEnable, set.targetEnable) = (from, to);
        set.Animate(t);
        Assert.Equal(shown, target.ActiveSelf);
    }

    [Fact]
    public void A_set_enable_that_hides_its_own_object_finishes_itself()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("self");
        var set = go.AddComponent<VornAnimatorSetEnable>();
        (set.initEnable, set.targetEnable) = (1f, 0f);
        set.AnimationLength = 0.2f;
        int finished = 0;
        set.OnFinish = _ => finished++;
        set.Play();
        // No Target is set, so the animator acts on its own object. The blend of 0.5 is below 0.99
        // and deactivates that object, which disables the animator, and a disable finishes a
        // running tween. That is why one pose call ends in STOP with the callback counted once.
        set.Animate(0.5f);
        Assert.Equal((false, EState.STOP, 1), (go.ActiveSelf, set.State, finished));

        var other = new GameObject("other").AddComponent<VornAnimatorSetEnable>();
        set.Reverse(other);
        // Reverse swaps this animator's own ends from (1, 0) to (0, 1); the animator passed in
        // ends with (0, 1) as well.
        Assert.Equal((0f, 1f, 0f, 1f), (set.initEnable, set.targetEnable, other.initEnable, other.targetEnable));
    }

    [Fact]
    public void Relative_movement_captures_its_rest_once_and_returns_to_it()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("rel");
        go.Transform.LocalPosition = new Vector3(1, 1, 0);
        var rel = go.AddComponent<VornAnimatorMovementRelative>();
        // With this flag off, the rest position is the start and rest + RelativePosition the
        // target. With it on, as at the end of the test, the rest is the target and the start lies
        // RelativePosition away from it.
        rel.CurrentPosAsTarget = false;
        rel.RelativePosition = new Vector3(0, 5, 0);
        rel.AnimationLength = 0.2f;
        var commander = go.AddComponent<VornAnimatorTotalCommander>();
        Vector3 atFinish = default;
        rel.OnFinish = _ => atFinish = go.Transform.LocalPosition;

        commander.PlayAll();
        f.Frames(4);
        // The finish callback still sees the end pose (1, 6, 0); the object is put back to its
        // rest (1, 1, 0) only after that, so the order of these two steps matters.
        Assert.Equal((new Vector3(1, 6, 0), new Vector3(1, 1, 0)), (atFinish, go.Transform.LocalPosition));

        go.Transform.LocalPosition = new Vector3(9, 9, 0);
        commander.PlayAll();
        // A second play keeps the rest taken by the first. Had it been read again from (9, 9, 0),
        // the target would be (9, 14, 0).
        Assert.Equal(new Vector3(1, 6, 0), rel.TargetPosition);

        commander.StopAll();
        commander.ResetAll();
        Assert.Equal(new Vector3(1, 1, 0), rel.InitialPosition);
        Assert.Equal(new Vector3(1, 1, 0), go.Transform.LocalPosition);

        rel.CurrentPosAsTarget = true;
        go.Transform.LocalPosition = new Vector3(2, 0, 0);
        // This reset takes the current position (2, 0, 0) as the new rest. It becomes the target,
        // the start is (2, 5, 0), and the object itself stays where it is.
        rel.ResetToInitialState(true);
        Assert.Equal((new Vector3(2, 5, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 0)), (rel.InitialPosition, rel.TargetPosition, go.Transform.LocalPosition));
    }

    [Fact]
    public void Sprite_alpha_passes_an_elastic_overshoot_on_and_a_back_ease_stays_within_one()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("sprite");
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var fade = go.AddComponent<VornAnimatorSpriteAlpha>();
        (fade.InitAlpha, fade.TargetAlpha) = (0f, 1f);
        // The animators pass an overshoot of 0, which turns OutBack into a plain cubic ease, so
        // alpha stays within 1.
        fade.EaseTypes = [EaseType.OutBack];
        float max = 0f;
        for (int i = 0; i <= 20; i++)
        {
            fade.Animate(i / 20f);
            max = Math.Max(max, renderer.Color.A);
        }

        Assert.True(max <= 1f);
        fade.EaseTypes = [EaseType.OutElastic];
        for (int i = 0; i <= 20; i++)
        {
            fade.Animate(i / 20f);
            // The running maximum carries over from the first loop, where it was at most 1, so
            // only an elastic pose can lift it above 1. The alpha is written without a clamp.
            max = Math.Max(max, renderer.Color.A);
        }

        Assert.True(max > 1f);
        Assert.Equal((0.2f, 0.4f, 0.6f), (renderer.Color.R, renderer.Color.G, renderer.Color.B));

        var bare = new GameObject("bare").AddComponent<VornAnimatorSpriteAlpha>();
        bare.Animate(1f);
        // The object was built without a renderer, yet it has one after the pose, and a line
        // starting with the object's name is logged.
        Assert.NotNull(bare.GetComponent<SpriteRenderer>());
        Assert.Contains(f.Lines, l => l.StartsWith("bare", StringComparison.Ordinal));
    }

    [Fact]
    public void The_clip_animator_runs_its_clip_cycle_sets_the_clip_speed_and_stops_the_own_clip_at_the_end()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("clipped");
        var clip = new AnimationClip("bob", 0.3f, 30f, AnimationWrap.Once, true,
            [new AnimationCurveBinding("", "Transform", "localPosition.y", new AnimationCurve([new(0, 0, 0, 0), new(0.3f, 3, 0, 0)]))], []);
        var legacy = go.AddComponent<LegacyAnimation>();
        // With automatic play off, the clip can only be started by the animator, which makes the
        // IsPlayingClip check below meaningful.
        legacy.PlayAutomatically = false;
        legacy.AddClip(clip, "bob");
        var animator = go.AddComponent<VornBaseAnimator>();
        animator.targetAnimation = legacy;
        animator.animationName = "bob";
        animator.animation_delayTime = 0.15f;
        animator.AnimationLength = 2f;
        animator.EaseTypes = [EaseType.Linear];
        go.AddComponent<VornAnimatorTotalCommander>().PlayAll();

        f.Frame();
        Assert.Equal(AnimState.Delay, animator.animState);
        f.Frames(2);
        Assert.Equal(AnimState.Playing, animator.animState);
        Assert.True(legacy.IsPlayingClip("bob"));
        Assert.Contains("Play Animation!!!!", f.Lines);
        f.Frame();
        // The clip lasts 0.3 s and the animator's length is 2 s. Only the range is checked, so the
        // clip must move forward, but slower than authored.
        Assert.True(legacy["bob"]!.Speed is > 0f and < 1f);

        animator.Finish();
        Assert.False(legacy.IsPlaying);
        Assert.Equal(AnimState.Stop, animator.animState);
    }
}
