/*
 * Tests the components that move or turn an object over time, each driven by frames of known
 * length so that the expected pose can be worked out by hand. Bob supplies the one-second clip
 * that the legacy player and the synchronised members share. The remaining tests set up a parent,
 * a spinner or a path directly, run frames, and compare transforms. StepListener records the
 * argument of a clip event, showing that events reach components on the animated object.
 */
using System.Numerics;
using Vorn.Animation;
using Vorn.Engine;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Tests.Animation;

/// <summary>The legacy clip player, synchronised clips, spinning, partial following and path motion.</summary>
public sealed class MotionTests
{
    /// <summary>
    /// Both curves are straight lines over one second: y is the time itself, and the x scale of the
    /// child named "ear" is 1 + 2 * time. The path "ear" must match that child's name, and the
    /// empty path means the animated object itself.
    /// </summary>
    private static AnimationClip Bob(AnimationWrap wrap = AnimationWrap.Loop, params AnimationEvent[] events) => new(
        "bob", 1f, 30f, wrap, true,
        [new AnimationCurveBinding("", "Transform", "localPosition.y", new AnimationCurve([new(0, 0, 1, 1), new(1, 1, 1, 1)])),
         new AnimationCurveBinding("ear", "Transform", "localScale.x", new AnimationCurve([new(0, 1, 2, 2), new(1, 3, 2, 2)]))],
        events);

    [Fact]
    public void A_legacy_clip_samples_its_curves_wraps_and_sends_its_events()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("dino");
        var ear = new GameObject("ear");
        ear.Transform.SetParent(go.Transform);
        var legacy = go.AddComponent<LegacyAnimation>();
        legacy.Clip = Bob(AnimationWrap.Once, new AnimationEvent(0.5f, "Step", "left", 0, 0));
        legacy.AddClip(legacy.Clip, "bob");
        var steps = new List<object?>();
        go.AddComponent<StepListener>().Steps = steps;

        f.Frame(0.25);
        Assert.True(legacy.IsPlaying);
        // The clip now stands at 0.25 + 0.5 = 0.75 s, giving y = 0.75 and an ear scale of 1 + 2 *
        // 0.75 = 2.5. The event at 0.5 s lies within this step, so it has been sent once.
        f.Frame(0.5);
        Assert.Equal(0.75f, go.Transform.LocalPosition.Y, 4);
        Assert.Equal(2.5f, ear.Transform.LocalScale.X, 4);
        Assert.Equal(["left"], steps);

        // This takes the time to 1.25 s, beyond the end. With the Once wrap the clip stops and the
        // object keeps the last key's y of 1.
        f.Frame(0.5);
        Assert.False(legacy.IsPlaying);
        Assert.Equal(1f, go.Transform.LocalPosition.Y, 4);
        Assert.False(legacy.Play("missing"));
    }

    [Fact]
    public void Joining_members_take_the_first_members_time_and_a_single_member_keeps_its_own()
    {
        using var f = new AnimationFixture();
        (SyncAnimation Sync, LegacyAnimation Legacy) Member(string name, bool active = true)
        {
            var go = new GameObject(name);
            // The object stays inactive while it is assembled, so SyncAnimation is not enabled
            // before the legacy player has its clip.
            go.SetActive(false);
            var legacy = go.AddComponent<LegacyAnimation>();
            legacy.Clip = Bob();
            legacy.AddClip(legacy.Clip, "bob");
            var sync = go.AddComponent<SyncAnimation>();
            go.SetActive(active);
            return (sync, legacy);
        }

        var first = Member("first");
        f.Frames(3, 0.1);
        Assert.Equal(0.3f, first.Legacy["bob"]!.NormalizedTime, 4);

        // The second member joins at once, when the group's time is already 0.3. The third is
        // built inactive and joins only when activated below, so late joining is covered both
        // ways.
        var second = Member("second");
        var third = Member("third", active: false);
        f.Frames(2, 0.1);
        Assert.Equal(first.Legacy["bob"]!.NormalizedTime, second.Legacy["bob"]!.NormalizedTime, 4);

        third.Sync.GameObject.SetActive(true);
        f.Frame(0.1);
        Assert.Equal(first.Legacy["bob"]!.NormalizedTime, third.Legacy["bob"]!.NormalizedTime, 4);
        Assert.Equal(["first", "second", "third"], SyncAnimation.GetList("bob").Select(m => m.Name));

        first.Sync.Enabled = false;
        first.Sync.Enabled = true;
        // The list keeps joining order, so leaving and coming back moves a member from the front
        // to the end.
        Assert.Equal(["second", "third", "first"], SyncAnimation.GetList("bob").Select(m => m.Name));
        Assert.Same(f.Context.SyncGroups, SyncAnimation.AnimationDict);
        // The test adds no renderer itself, so one must come along with the animation components.
        Assert.NotNull(first.Sync.GetComponent<Vorn.Engine.Rendering.Renderer>());
    }

    [Fact]
    public void Rotation_spins_about_its_own_axis_at_its_speed_whatever_the_frame_rate()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("spinner");
        go.Transform.Rotation = QuaternionMath.Euler(90, 0, 0);
        var spin = go.AddComponent<Rotation>();
        spin.axis = RotationAxis.Y;
        // One frame passes before the starting rotation is taken, so whatever the component does
        // on its first frame stays out of the measurement.
        f.Frame(0.01);
        Quaternion start = go.Transform.LocalRotation;
        f.Frames(10, 0.05);
        // Both runs last half a second, 10 * 0.05 and 50 * 0.01, so together they turn the object
        // by 10° over one second despite the different steps.
        f.Frames(50, 0.01);
        // Multiplying by the inverse start on the left leaves the turn in the object's own axes.
        // As the object is pitched by 90°, a spin about the world's up axis would fail the Y check
        // below.
        Quaternion turned = Quaternion.Inverse(start) * go.Transform.LocalRotation;
        Assert.Equal(10f, QuaternionMath.Angle(Quaternion.Identity, turned), 2);
        Assert.Equal(QuaternionMath.AngleAxis(10, VectorMath.Up).Y, MathF.Abs(turned.Y), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Rotate_slow_down_follows_its_parents_heading_and_a_share_of_its_tilt(float share)
    {
        using var f = new AnimationFixture();
        var parent = new GameObject("parent");
        parent.Transform.Rotation = QuaternionMath.Euler(40, 30, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<RotateSlowDown>().value = share;
        f.Frame();
        Vector3 euler = child.Transform.EulerAngles;
        Assert.Equal(30f, euler.Y, 2);
        // With a tilt of 40°, the shares 0, 0.5 and 1 give 0°, 20° and 40°; the heading stays 30°
        // in all three cases.
        Assert.Equal(40f * share, euler.X, 0);

        // a parent looking straight down has no heading to follow: the child keeps its rotation
        parent.Transform.Rotation = QuaternionMath.Euler(90, 0, 0);
        Quaternion before = child.Transform.Rotation;
        f.Frame();
        Assert.Equal(before, child.Transform.Rotation);

        // Without a parent there is nothing to follow, so the object keeps its 10° tilt.
        var orphan = new GameObject("orphan");
        orphan.Transform.Rotation = QuaternionMath.Euler(10, 0, 0);
        orphan.AddComponent<RotateSlowDown>();
        f.Frame();
        Assert.Equal(10f, orphan.Transform.EulerAngles.X, 3);
    }

    [Fact]
    public void A_path_moves_through_its_waypoints_looks_ahead_and_stops_where_it_is_with_the_object()
    {
        using var f = new AnimationFixture();
        var go = new GameObject("runner");
        var path = go.AddComponent<DOPathWrapper>();
        // From the origin the two legs measure 10 + 10 = 20 units, covered in 2 s at 10 units a
        // second. After 0.5 s the object is at (5, 0, 0) facing +x, a yaw of 90°; after 1.5 s it
        // is 5 units into the second leg, at (10, 0, 5).
        PathTween tween = path.DOPath([new Vector3(10, 0, 0), new Vector3(10, 0, 10)], 2f, PathType.Linear, PathMode.Full3D, 10, new Color(1, 0, 0));
        path.SetLookAt(0.01f, VectorMath.Forward, VectorMath.Up);
        Assert.Same(tween, path.TweenerCore);

        f.Frames(5, 0.1);
        Assert.Equal(new Vector3(5, 0, 0), go.Transform.Position);
        Assert.Equal(90f, go.Transform.EulerAngles.Y, 1);
        f.Frames(10, 0.1);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), go.Transform.Position) < 1e-4f);

        // Half a second of path is left. Destroying the component must end the tween without
        // completing it, so the object stays put instead of jumping to the last waypoint.
        EngineObject.DestroyImmediate(path);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Vector3 stopped = go.Transform.Position;
        f.Frames(10, 0.1);
        Assert.Equal(stopped, go.Transform.Position);
    }

    private sealed class StepListener : Behaviour
    {
        public List<object?> Steps { get; set; } = [];

        /// <summary>
        /// The handler reads Steps when the message arrives, so a list assigned after AddComponent
        /// still receives the arguments.
        /// </summary>
        protected override void Awake() => RegisterMessage("Step", (object? a) => Steps.Add(a));
    }
}
