/*
 * Checks the transform tween shortcuts, and the sequences built from them, by the values they
 * leave after a known amount of time. Each test creates its ScriptFixture first, starts tweens and
 * then moves time through Frame, so an expected value follows from the elapsed share of the
 * duration. Some runs go on past the end to show that targets are met exactly and callbacks do not
 * repeat. The last test drives the same calls from Lua.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Packages.Tweening;
using Vorn.Tests.Script;

namespace Vorn.Tests.Core;

/// <summary>The transform tween shortcuts and sequences on the manual clock.</summary>
public class TweenShortcutTests
{
    private static void Frames(ScriptFixture f, int count, double seconds)
    {
        for (int i = 0; i < count; i++)
        {
            f.Frame(seconds);
        }
    }

    [Fact]
    public void A_linear_move_reaches_its_target_over_its_duration_and_completes_once()
    {
        using ScriptFixture f = new();
        var go = new GameObject("mover");
        int completed = 0;
        Tween tween = go.Transform.DOMoveXYZ(10f, 0f, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        // the frame after the start advances it first: a quarter of the way per quarter second
        f.Frame(0.25);
        Assert.Equal(2.5f, go.Transform.Position.X, 3);
        // Brings the total to 1.25 s against a duration of 1 s, so the end must be exact although
        // the last frame overshoots it.
        Frames(f, 4, 0.25);
        Assert.Equal(new Vector3(10f, 0f, 0f), go.Transform.Position);
        Assert.True(tween.IsComplete);
        Frames(f, 2, 0.25);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Snapping_rotation_modes_scale_and_jumps_end_where_asked()
    {
        using ScriptFixture f = new();
        Transform t = new GameObject("t").Transform;
        // Snapping rounds to whole units: after 0.2 of 0.5 s the plain value is 0.96, shown as 1,
        // and the end value 2.4 lands on 2.
        t.DOLocalMoveXYZ(2.4f, 0f, 0f, 0.5f, snapping: true).SetEase(Ease.Linear);
        f.Frame(0.2);
        Assert.Equal(1f, t.LocalPosition.X);
        Frames(f, 2, 0.25);
        Assert.Equal(2f, t.LocalPosition.X);

        Transform r = new GameObject("r").Transform;
        r.DORotateXYZ(0f, 90f, 0f, 0.5f);
        Transform spin = new GameObject("spin").Transform;
        // 360 degrees is the same orientation as the start, so only a mode that keeps the full
        // turn passes through 180 at half time.
        spin.DOLocalRotateXYZ(0f, 360f, 0f, 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Transform grow = new GameObject("grow").Transform;
        grow.DOScaleXYZ(2f, 3f, 4f, 0.5f);
        Transform hop = new GameObject("hop").Transform;
        // Two jumps of height 1 share one second, so the first peaks at 0.25 s, which is where the
        // height is checked below.
        Sequence jump = hop.DOLocalJumpXYZ(4f, 0f, 0f, 1f, 2, 1f);
        f.Frame(0.25);
        Assert.True(hop.LocalPosition.Y > 0.9f, hop.LocalPosition.ToString());
        Assert.True(spin.LocalEulerAngles.Y is > 170f and < 190f, spin.LocalEulerAngles.ToString());
        Frames(f, 4, 0.25);
        Assert.True(QuaternionMath.Angle(r.Rotation, QuaternionMath.Euler(0f, 90f, 0f)) < 0.01f);
        Assert.Equal(new Vector3(2f, 3f, 4f), grow.LocalScale);
        Assert.Equal(new Vector3(4f, 0f, 0f), hop.LocalPosition);
        Assert.True(jump.IsComplete);
    }

    [Fact]
    public void Sequences_run_their_tweens_in_turn_and_fire_callbacks_on_time()
    {
        using ScriptFixture f = new();
        Transform a = new GameObject("a").Transform;
        var seen = new List<string>();
        Sequence s = VORNUtils.CreateTweenSequence();
        s.Append(a.DOMoveXYZ(1f, 0f, 0f, 0.5f).SetEase(Ease.Linear));
        s.AppendCallback(() => seen.Add("middle"));
        s.AppendInterval(0.5f);
        s.Append(a.DOMoveXYZ(1f, 1f, 0f, 0.5f).SetEase(Ease.Linear));
        s.OnComplete(() => seen.Add("done"));
        // Two moves and the interval, 0.5 s each; the callback takes no time.
        Assert.Equal(1.5f, s.Duration);
        // The refused call must leave the sequence usable, as the frames below still play it.
        Assert.Throws<InvalidOperationException>(() => s.Append(s));
        // At 0.6 s the first move and the callback, both due by 0.5 s, are past and the interval
        // is running.
        Frames(f, 3, 0.2);
        Assert.Equal(new Vector3(1f, 0f, 0f), a.Position);
        Assert.Equal(["middle"], seen);
        // At 1.0 s the interval has only just ended, so the second move has not yet raised y.
        Frames(f, 2, 0.2);
        Assert.Equal(0f, a.Position.Y);
        Frames(f, 5, 0.2);
        Assert.Equal(new Vector3(1f, 1f, 0f), a.Position);
        Assert.Equal(["middle", "done"], seen);
    }

    [Fact]
    public void Bad_input_and_destroyed_targets_end_the_tween_in_a_defined_state()
    {
        using ScriptFixture f = new();
        Transform t = new GameObject("t").Transform;
        // A duration that is not a number or is negative does not hang the tween: it completes
        // within two frames, and the move stands at its target.
        Tween nan = t.DOMoveXYZ(5f, 0f, 0f, float.NaN);
        Tween negative = t.DOScaleXYZ(2f, 2f, 2f, -1f);
        f.Frame(0.1);
        f.Frame(0.1);
        Assert.True(nan.IsComplete && negative.IsComplete);
        Assert.Equal(new Vector3(5f, 0f, 0f), t.Position);

        Transform doomed = new GameObject("doomed").Transform;
        int killed = 0;
        Tween move = doomed.DOMoveXYZ(1f, 0f, 0f, 1f);
        // Destroying the target kills the tween without completing it, so this callback must run
        // once while IsComplete stays false.
        move.Killed = () => killed++;
        f.Frame(0.1);
        EngineObject.DestroyImmediate(doomed.GameObject);
        f.Frame(0.1);
        Assert.False(move.IsActive);
        Assert.False(move.IsComplete);
        Assert.Equal(1, killed);

        // a completion that starts the same kind of tween again
        Transform again = new GameObject("again").Transform;
        int rounds = 0;
        // Each start takes the current value of rounds as its target: 0, 1, then 2. The third
        // completion raises rounds to 3 and starts nothing, which leaves x at 2.
        void Start() => again.DOMoveXYZ(rounds, 0f, 0f, 0.1f).OnComplete(() =>
        {
            if (++rounds < 3)
            {
                Start();
            }
        });
        Start();
        Frames(f, 10, 0.1);
        Assert.Equal(3, rounds);
        Assert.Equal(2f, again.Position.X);
        Assert.Throws<ObjectDisposedException>(() => doomed.DOMoveXYZ(0, 0, 0, 1));
    }

    [Fact]
    public void Scripts_start_tweens_and_sequences_with_callbacks()
    {
        using ScriptFixture f = new();
        f.State.SetGlobal("obj", new GameObject("obj").Transform);
        // The jump is killed at once because it would drive the same local position as the
        // sequence's move. Join runs the scaling alongside that move, so the sequence lasts 0.5 s.
        f.Run("""
            done = 0
            local s = VORNUtils.CreateTweenSequence()
            s:Append(obj:DOLocalMoveXYZ(3, 0, 0, 0.5, false))
            s:Join(obj:DOScaleXYZ(2, 2, 2, 0.5))
            s:OnComplete(Tweening.TweenCallback(function() done = done + 1 end))
            jump = obj:DOLocalJumpXYZ(0, 0, 0, 1, 1, 2)
            jump:Kill()
            turn = obj:DORotateXYZ(0, 45, 0, 0.5, Tweening.RotateMode.FastBeyond360)
            turn:SetEase(Tweening.Ease.Linear)
            """);
        Frames(f, 4, 0.25);
        f.Run("x = obj.localPosition.x; s = obj.localScale.y");
        Assert.Equal(1, f.Global<long>("done"));
        Assert.Equal(3.0, f.Global<double>("x"), 4);
        Assert.Equal(2.0, f.Global<double>("s"), 4);
        Assert.Empty(f.Reports);
    }
}
