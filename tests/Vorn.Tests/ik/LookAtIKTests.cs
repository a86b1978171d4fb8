/*
 * Checks how a LookAtIK component turns a short spine and head towards a target in real frames.
 * Rig builds the chain root, spine0, spine1, head with identity rotations, so at rest the head
 * looks along +Z, and Miss measures how far its gaze is off the target. The tests set solver
 * weights or the target, let the ScriptFixture run frames, then read Miss, a bone rotation or the
 * log.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Packages.IK;
using Vorn.Tests.Script;

namespace Vorn.Tests.IK;

public class LookAtIKTests
{
    private sealed class Rig
    {
        public Rig()
        {
            Root = new GameObject("raptor").Transform;
            // The local offsets add up to a resting head at (0, 1.9, 0.5), so targets at y = 1.9
            // are level with it.
            Spine0 = Bone("spine0", Root, new Vector3(0f, 1f, 0f));
            Spine1 = Bone("spine1", Spine0, new Vector3(0f, 0.5f, 0.2f));
            Head = Bone("head", Spine1, new Vector3(0f, 0.4f, 0.3f));
            Look = Root.GameObject.AddComponent<LookAtIK>();
            Look.solver.head = Head;
            Look.solver.spine = [Spine0, Spine1];
            Target = new GameObject("egg").Transform;
            Look.solver.target = Target;
        }

        public Transform Root { get; }

        public Transform Spine0 { get; }

        public Transform Spine1 { get; }

        public Transform Head { get; }

        public Transform Target { get; }

        public LookAtIK Look { get; }

        /// <summary>Degrees between the head's forward and the way to the target.</summary>
        public float Miss()
        {
            Vector3 look = Vector3.Normalize(Head.TransformDirection(Vector3.UnitZ));
            Vector3 want = Vector3.Normalize(Target.Position - Head.Position);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN, hence the clamp. The target must not sit exactly on the head, as a zero
            // vector cannot be normalized.
            return MathF.Acos(Math.Clamp(Vector3.Dot(look, want), -1f, 1f)) * 180f / MathF.PI;
        }

        private static Transform Bone(string name, Transform parent, Vector3 local)
        {
            Transform t = new GameObject(name).Transform;
            // The parent is set before the local position, so the offset is measured from the
            // parent bone. The rotation stays identity.
            t.SetParent(parent, false);
            t.LocalPosition = local;
            return t;
        }
    }

    private static void Frames(ScriptFixture f, int n)
    {
        for (int i = 0; i < n; i++)
        {
            f.Frame();
        }
    }

    /// <summary>
    /// The columns are x, y, z, head weight, clamp weight and tolerance. The last row's target is
    /// about 53 degrees off the resting gaze, and it must still be reached with the clamp weight at
    /// 1.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Cases => new()
    {
        // target; head weight; clamp weight; the largest miss in degrees
        { 2f, 1.5f, 3f, 1f, 0f, 0.5f },
        { -3f, 2.5f, 1f, 1f, 0.5f, 0.5f },
        { 0f, 5f, 0.5f, 1f, 0f, 0.5f },
        { 1f, 0.2f, 2f, 1f, 1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_head_turns_to_look_at_the_target_within_half_a_degree(float x, float y, float z, float head, float clamp, float tolerance)
    {
        using ScriptFixture f = new();
        var rig = new Rig();
        rig.Look.solver.headWeight = head;
        rig.Look.solver.clampWeight = clamp;
        rig.Target.Position = new Vector3(x, y, z);

        // A single frame has to do, since the solver is expected to reach its result at once and
        // not ease towards it.
        f.Frame();

        Assert.InRange(rig.Miss(), 0f, tolerance);
        Assert.NotEqual(Quaternion.Identity, rig.Spine0.LocalRotation); // the body takes part of the turn
    }

    [Fact]
    public void Weights_fade_the_look_and_a_target_behind_is_not_looked_at_when_fully_clamped()
    {
        using ScriptFixture f = new();
        var rig = new Rig();
        // The target is level with the head and about 39 degrees to its side, which leaves ample
        // room between a half-weighted and a full look.
        rig.Target.Position = new Vector3(2f, 1.9f, 3f);
        rig.Look.solver.IKPositionWeight = 0f;
        f.Frame();
        Assert.Equal(Quaternion.Identity, rig.Head.Rotation);

        rig.Look.solver.IKPositionWeight = 0.5f;
        f.Frame();
        float half = rig.Miss();
        rig.Look.solver.IKPositionWeight = 1f;
        f.Frame();
        Assert.True(half > 5f && rig.Miss() < 0.5f, $"half {half}, full {rig.Miss()}");

        rig.Look.solver.clampWeight = 1f;
        // This point is straight behind the head, 180 degrees from its gaze.
        rig.Target.Position = new Vector3(0f, 1.9f, -5f);
        f.Frame();
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(Quaternion.Identity, rig.Head.Rotation) > 0.9999f, "a target behind is not looked at");
    }

    [Fact]
    public void Each_frame_starts_from_the_first_pose_so_a_still_target_gives_the_same_pose_every_frame()
    {
        using ScriptFixture f = new();
        var rig = new Rig();
        // A weight below 1 makes the check meaningful: if a frame started from the last result,
        // each one would close part of the remaining gap and the head would creep on.
        rig.Look.solver.headWeight = 0.6f;
        rig.Target.Position = new Vector3(3f, 2f, 1f);
        f.Frame();
        Quaternion first = rig.Head.Rotation;
        Frames(f, 5);
        Assert.True(Quaternion.Dot(first, rig.Head.Rotation) > 0.99999f);
    }

    [Fact]
    public void Targets_that_are_not_finite_and_rigs_without_a_head_are_logged_and_leave_the_pose_alone()
    {
        using ScriptFixture f = new();
        var rig = new Rig();
        // With no target transform, the solver falls back on IKPosition, which is how the NaN
        // reaches it.
        rig.Look.solver.target = null;
        rig.Look.solver.IKPosition = new Vector3(float.NaN, 0f, 1f);
        Frames(f, 3);
        Assert.Equal(Quaternion.Identity, rig.Head.Rotation);
        // Three frames ran but one entry is expected, so the message must not repeat every frame.
        Assert.Single(f.Core.Log.Entries, e => e.Text.Contains("is not finite; it is not solved", StringComparison.Ordinal));

        // The first rig stays in the scene and keeps running, so the log is searched for this
        // rig's own message.
        var headless = new Rig();
        headless.Look.solver.head = null;
        Frames(f, 2);
        Assert.Single(f.Core.Log.Entries, e => e.Text.Contains("has no head", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_set_the_look_at_target_and_weights_by_name()
    {
        using ScriptFixture f = new();
        var rig = new Rig();
        rig.Look.solver.target = null;
        f.State.SetGlobal("look", rig.Look);
        f.State.SetGlobal("egg", rig.Target);
        rig.Target.Position = new Vector3(-1f, 3f, 2f);
        // Scripts set these names on the component itself, while the C# tests go through its
        // solver. The weight is read without being set, so w holds its default.
        f.Run("look.target = egg; look.headWeight = 1; look.bodyWeight = 0.3; look.fixTransforms = true; w = look.IKPositionWeight");
        f.Frame();
        Assert.Equal(1.0, f.Global<double>("w"));
        // The small miss proves that the values set by the script reached the solver.
        Assert.InRange(rig.Miss(), 0f, 0.5f);
        f.Run("kind = tostring(InverseKinematics.Components.LookAtIK)");
        Assert.Empty(f.Reports);
    }
}
