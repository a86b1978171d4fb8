/*
 * Checks transform arithmetic and the parent-child tree with values that can be worked out by
 * hand. The tests build game objects in a fresh TestEngine, change local or world values, and
 * compare vectors through Near, which allows for rounding. The expected numbers rest on +Z as
 * forward, +X as right and +Y as up, with a yaw of 90 degrees turning forward to +X. The hierarchy
 * tests also watch the error log and the callbacks of a Recorder, since a refused parent or a
 * change of active state shows there.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so Euler angles passed in must use the same turn: 0 and 360 degrees
    /// would count as different.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the last pair the parent sits at y = 4 with scale 2. Keeping the world point (2, 4, 6)
    /// gives local ((2, 4, 6) - (0, 4, 0)) / 2 = (1, 0, 3); keeping local (1, 1, 1) gives world (2,
    /// 2 + 4, 2) = (2, 6, 2).
    /// </summary>
    public static TheoryData<bool, Vector3, float, Vector3, Vector3, Vector3, Vector3> Reparenting => new()
    {
        // keep world, parent position, parent yaw, parent scale, child local before, expected child local after, expected child world after
        { true, new Vector3(10f, 0f, 0f), 0f, Vector3.One, new Vector3(1f, 2f, 3f), new Vector3(-9f, 2f, 3f), new Vector3(1f, 2f, 3f) },
        { false, new Vector3(10f, 0f, 0f), 0f, Vector3.One, new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f), new Vector3(11f, 2f, 3f) },
        // parent turned 90 degrees: its forward is world right
        { true, Vector3.Zero, 90f, Vector3.One, new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f) },
        { false, Vector3.Zero, 90f, Vector3.One, new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f) },
        // parent scaled by 2 and moved
        { true, new Vector3(0f, 4f, 0f), 0f, new Vector3(2f), new Vector3(2f, 4f, 6f), new Vector3(1f, 0f, 3f), new Vector3(2f, 4f, 6f) },
        { false, new Vector3(0f, 4f, 0f), 0f, new Vector3(2f), new Vector3(1f, 1f, 1f), new Vector3(1f, 1f, 1f), new Vector3(2f, 6f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Reparenting))]
    public void SetParent_keeps_world_or_local_placement(bool keepWorld, Vector3 parentPosition, float parentYaw,
        Vector3 parentScale, Vector3 childLocal, Vector3 expectedLocal, Vector3 expectedWorld)
    {
        using var t = new TestEngine();
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = parentPosition;
        parent.LocalRotation = QuaternionMath.Euler(0f, parentYaw, 0f);
        parent.LocalScale = parentScale;
        var child = new GameObject("c").Transform;
        child.LocalPosition = childLocal;
        child.LocalRotation = QuaternionMath.Euler(0f, 30f, 0f);

        child.SetParent(parent, keepWorld);

        Near(expectedLocal, child.LocalPosition);
        Near(expectedWorld, child.Position);
        // A kept world placement leaves the yaw at 30; otherwise the parent's yaw is added, for
        // example 30 + 90 = 120.
        float expectedYaw = keepWorld ? 30f : 30f + parentYaw;
        Assert.Equal(expectedYaw, child.EulerAngles.Y, 0.01f);
        Near(keepWorld ? Vector3.One : parentScale, child.LossyScale);

        child.SetParent(null, true);
        Near(expectedWorld, child.LocalPosition);
        Assert.Contains(child.GameObject, t.Engine.Scenes.ActiveScene.GetRootGameObjects());
        Assert.Null(child.Parent);
    }

    [Fact]
    public void World_values_follow_every_change_up_the_chain()
    {
        using var t = new TestEngine();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        b.SetParent(a);
        c.SetParent(b);
        c.LocalPosition = new Vector3(0f, 0f, 1f);
        // Read once before the changes, so that a world value stored by this read would show up as
        // stale below.
        Near(new Vector3(0f, 0f, 1f), c.Position);

        a.LocalPosition = new Vector3(5f, 0f, 0f);
        Near(new Vector3(5f, 0f, 1f), c.Position);
        b.LocalRotation = QuaternionMath.Euler(0f, 90f, 0f);
        // The yaw of b turns the offset (0, 0, 1) of c into (1, 0, 0), and a adds 5: 5 + 1 = 6.
        // Scaling a by 2 later doubles only the offset: 5 + 2 = 7.
        Near(new Vector3(6f, 0f, 0f), c.Position);
        Near(Vector3.UnitX, c.Forward);
        Near(-Vector3.UnitZ, c.Right);
        Near(Vector3.UnitY, c.Up);
        a.LocalScale = new Vector3(2f, 2f, 2f);
        Near(new Vector3(7f, 0f, 0f), c.Position);
        Near(new Vector3(2f), c.LossyScale);

        c.Position = new Vector3(5f, 0f, 0f);
        Near(Vector3.Zero, c.LocalPosition);
        // Under a parent with yaw 90, a world yaw of 0 needs a local yaw of -90, which is reported
        // as 270.
        c.Rotation = Quaternion.Identity;
        Near(new Vector3(0f, 270f, 0f), c.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void Point_and_direction_transforms_invert_each_other()
    {
        using var t = new TestEngine();
        var tr = new GameObject("a").Transform;
        tr.Position = new Vector3(1f, 2f, 3f);
        tr.Rotation = QuaternionMath.Euler(0f, 90f, 0f);
        tr.LocalScale = new Vector3(2f, 2f, 2f);

        Near(new Vector3(1f, 2f, 5f), tr.TransformPoint(new Vector3(-1f, 0f, 0f))); // left of a yaw-90 object is world +Z
        Near(new Vector3(3f, 2f, 3f), tr.TransformPoint(new Vector3(0f, 0f, 1f)));
        Near(new Vector3(0f, 0f, 1f), tr.InverseTransformPoint(new Vector3(3f, 2f, 3f)));
        // Directions take only the rotation and keep their length; TransformVector below also
        // takes the scale, but not the position, hence length 2.
        Near(Vector3.UnitX, tr.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, tr.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2f, 0f, 0f), tr.TransformVector(Vector3.UnitZ));
        Near(new Vector3(3f, 2f, 3f), Vector3.Transform(new Vector3(0f, 0f, 1f), tr.LocalToWorldMatrix));
        Near(new Vector3(0f, 0f, 1f), Vector3.Transform(new Vector3(3f, 2f, 3f), tr.WorldToLocalMatrix));
    }

    [Fact]
    public void Children_keep_their_order_and_refuse_cycles()
    {
        using var t = new TestEngine();
        var root = new GameObject("root").Transform;
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        a.SetParent(root);
        b.SetParent(root);
        c.SetParent(root);
        Assert.Equal(3, root.ChildCount);
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, Names(root));
        c.SetAsLastSibling();
        Assert.Equal(new[] { "a", "b", "c" }, Names(root));
        Assert.Equal(1, b.GetSiblingIndex());

        // Both calls would close a loop, root under its own child and root under itself. Each is
        // refused with one logged error and leaves the tree as it was.
        root.SetParent(c);
        root.SetParent(root);
        Assert.Null(root.Parent);
        Assert.Equal(2, t.Errors.Count());
        Assert.True(c.IsChildOf(root));
        Assert.Same(root, c.Root);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_out_again_enables()
    {
        using var t = new TestEngine();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        var r = child.AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        Assert.False(r.IsActiveAndEnabled);
        child.Transform.SetParent(null);
        Assert.True(r.IsActiveAndEnabled);
        // No frame is run, so Start is absent, and Awake is not repeated when the object is
        // enabled again.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:OnDisable", "r:OnEnable" }, r.Calls);
    }

    [Fact]
    public void Look_at_and_rotate()
    {
        using var t = new TestEngine();
        var tr = new GameObject("a").Transform;
        tr.LookAt(new Vector3(0f, 0f, -10f));
        Near(-Vector3.UnitZ, tr.Forward);
        tr.Rotation = Quaternion.Identity;
        tr.Rotate(new Vector3(0f, 90f, 0f));
        Near(Vector3.UnitX, tr.Forward);
        tr.Forward = Vector3.UnitY;
        Near(Vector3.UnitY, tr.Forward);
        tr.Rotation = Quaternion.Identity;
        tr.Translate(new Vector3(0f, 0f, 2f));
        tr.Rotate(new Vector3(0f, 90f, 0f));
        tr.Translate(new Vector3(0f, 0f, 1f));
        // The first step gives (0, 0, 2); after the yaw, one unit along local forward is one along
        // world X.
        Near(new Vector3(1f, 0f, 2f), tr.Position);
        tr.Translate(new Vector3(0f, 0f, 1f), worldSpace: true);
        Near(new Vector3(1f, 0f, 3f), tr.Position);
    }

    private static string[] Names(Transform parent)
    {
        var names = new string[parent.ChildCount];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = parent.GetChild(i).GameObject.Name;
        }

        return names;
    }
}
