/*
 * Runs chains of spring bones through simulated frames and checks where the tip and the joints end
 * up. Tail builds the object chain and its manager, and each test opens an AnimationFixture first,
 * then steps it with Frame or Frames. The manager hands stiffness and drag to its bones along two
 * curves, while the tests set forces, thresholds and colliders on single bones.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Tests.Animation;

/// <summary>A three-bone tail along −x under a manager, stepped after each frame's updates.</summary>
public sealed class SpringBoneTests
{
    /// <summary>
    /// Makes count bones and one extra transform as the tip, each child one unit along −x of its
    /// parent. With 3 bones the joints lie at x = 0, −1 and −2 and the tip at −3.
    /// </summary>
    private static (SpringManager Manager, SpringBone[] Bones, Transform Tip) Tail(int count = 3)
    {
        var root = new GameObject("tail root");
        var manager = root.AddComponent<SpringManager>();
        var bones = new SpringBone[count];
        Transform parent = root.Transform;
        var transforms = new Transform[count + 1];
        for (int i = 0; i <= count; i++)
        {
            var go = new GameObject(i < count ? $"bone {i}" : "tip");
            go.Transform.SetParent(parent, worldPositionStays: false);
            go.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(-1, 0, 0);
            transforms[i] = go.Transform;
            parent = go.Transform;
        }

        // A second loop is needed because bone i points at transform i + 1, which exists once the
        // whole chain is built.
        for (int i = 0; i < count; i++)
        {
            bones[i] = transforms[i].GameObject.AddComponent<SpringBone>();
            bones[i].child = transforms[i + 1];
            bones[i].springForce = new Vector3(0, -0.02f, 0);
        }

        manager.springBones = bones;
        manager.stiffnessForce = 0.02f;
        manager.dragForce = 0.3f;
        // Stiffness falls from its full value at the first bone to half at the last, while drag
        // stays the same along the chain.
        manager.stiffnessCurve = new AnimationCurve([new(0, 1, 0, 0), new(1, 0.5f, 0, 0)]);
        manager.dragCurve = new AnimationCurve([new(0, 1, 0, 0), new(1, 1, 0, 0)]);
        return (manager, bones, transforms[count]);
    }

    [Fact]
    public void Parameters_spread_along_the_chain_and_bones_with_their_own_settings_keep_them()
    {
        using var f = new AnimationFixture();
        var (manager, bones, _) = Tail();
        // With this flag the bone keeps its own 0.7; without it the manager's spread value would
        // replace it in the next frame.
        bones[1].isUseEachBoneForceSettings = true;
        bones[1].stiffnessForce = 0.7f;
        f.Frame();
        Assert.Equal(0.02f, bones[0].stiffnessForce, 5);
        Assert.Equal(0.7f, bones[1].stiffnessForce, 5);
        // The last bone sits at the end of the curve: 0.02 × 0.5 = 0.01.
        Assert.Equal(0.01f, bones[2].stiffnessForce, 5);
        Assert.Equal(0.3f, bones[2].dragForce, 5);

        // A chain of one bone is sampled at the start of the curve, 0.02 × 2 = 0.04, not at its
        // end, which would give 0. The empty drag curve leaves 0.3 unscaled.
        var (single, one, _) = Tail(1);
        single.stiffnessCurve = new AnimationCurve([new(0, 2, 0, 0), new(1, 0, 0, 0)]);
        single.dragCurve = CurveWrapper.EmptyCurve;
        single.UpdateParameters();
        Assert.Equal((0.04f, 0.3f), (one[0].stiffnessForce, one[0].dragForce));
    }

    [Fact]
    public void Gravity_bends_the_tail_and_it_settles_without_running_away()
    {
        using var f = new AnimationFixture();
        var (_, bones, tip) = Tail();
        f.Frames(200, 1.0 / 30);
        float settled = tip.Position.Y;
        Assert.True(settled < -0.05f, $"tip at {tip.Position}");
        f.Frames(60, 1.0 / 30);
        Assert.Equal(settled, tip.Position.Y, 2);
        Assert.All(bones, b => Assert.Equal(1f, Vector3.Distance(b.Transform.Position, b.child!.Position), 3));
    }

    [Fact]
    public void A_reset_puts_the_creation_pose_back_and_the_spring_blends_in_over_one_second()
    {
        using var f = new AnimationFixture();
        var (manager, bones, tip) = Tail();
        // Taken before the first frame, so it is the pose the reset has to restore exactly.
        Vector3 rest = tip.Position;
        f.Frames(120, 1.0 / 30);
        Vector3 bent = tip.Position;
        Assert.True(Vector3.Distance(rest, bent) > 0.05f);

        manager.ResetPosition();
        Assert.Equal(rest, tip.Position);
        Assert.All(bones, b => Assert.False(b.awake));

        // the first second blends from the recorded pose back into the spring pose
        f.Frame(1.0 / 30);
        // One frame covers 1/30 of the one-second blend, so the tip must still be near rest. The
        // 120 frames after it last four seconds, well past the blend.
        float early = Vector3.Distance(tip.Position, rest);
        f.Frames(120, 1.0 / 30);
        Assert.True(early < Vector3.Distance(rest, bent) / 2, $"early {early}");
        Assert.Equal(bent.Y, tip.Position.Y, 2);
        Assert.All(bones, b => Assert.True(b.awake));
    }

    [Fact]
    public void The_dynamic_ratio_gates_which_bones_step()
    {
        using var f = new AnimationFixture();
        var (manager, bones, _) = Tail();
        bones[2].threshold = 0.5f;
        manager.dynamicRatio = 0f;
        f.Frames(10);
        Assert.All(bones, b => Assert.Equal(Quaternion.Identity, b.Transform.LocalRotation));

        // 0.3 is below the last bone's threshold of 0.5, so that bone stays still while the first
        // one moves.
        manager.dynamicRatio = 0.3f;
        f.Frames(10);
        Assert.NotEqual(Quaternion.Identity, bones[0].Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, bones[2].Transform.LocalRotation);
    }

    [Fact]
    public void A_tip_inside_a_collider_is_pushed_to_its_surface_and_back_to_the_bone_length()
    {
        using var f = new AnimationFixture();
        var (manager, bones, _) = Tail(1);
        var ball = new GameObject("ball").AddComponent<SpringCollider>();
        ball.radius = 0.5f;
        // The ball's centre is 0.3 below the resting tip, within the joint radius of 0.5 + 0.1 =
        // 0.6, so the tip starts inside and has to leave upwards.
        ball.Transform.Position = new Vector3(-1, -0.3f, 0);
        bones[0].colliders = [ball];
        bones[0].radius = 0.1f;
        manager.awake = true;
        f.Frames(30, 1.0 / 30);

        Vector3 tipPos = bones[0].currTipPos;
        Assert.Equal(1f, tipPos.Length(), 3);
        // The 0.05 of slack allows for the tip being drawn back to length 1 after the push.
        Assert.True(Vector3.Distance(tipPos, ball.Transform.Position) >= 0.6f - 0.05f, $"tip {tipPos}");
        Assert.True(tipPos.Y > 0f);
    }

    [Fact]
    public void A_degenerate_tip_keeps_its_last_position_instead_of_turning_to_NaN()
    {
        using var f = new AnimationFixture();
        var (_, bones, tip) = Tail(1);
        bones[0].stiffnessForce = 0f;
        // Keeps the zero stiffness above from being overwritten by the manager.
        bones[0].isUseEachBoneForceSettings = true;
        bones[0].springForce = new Vector3(1, 0, 0);
        f.Frames(5);
        var ball = new GameObject("ball").AddComponent<SpringCollider>();
        ball.Transform.Position = bones[0].currTipPos;
        bones[0].colliders = [ball];
        bones[0].springForce = Vector3.Zero;
        // Equal current and previous positions leave no velocity, and both lie on the ball's
        // centre, so the push has a direction of length zero, which cannot be normalised.
        bones[0].currTipPos = bones[0].prevTipPos = ball.Transform.Position;
        f.Frames(5);
        Assert.True(float.IsFinite(tip.Position.X) && float.IsFinite(bones[0].Transform.Rotation.W));
    }
}
