/*
 * Covers the extension helpers for lookups, placement, IK targets, view points and touches,
 * together with the static string table, first called from C# and then from Lua. Body supplies the
 * small hierarchy that several tests share, and a ScriptFixture provides the engine, the script
 * state and the frame step. Script tests set their globals, run a chunk and read its globals back
 * through f.Global. Injected input and deferred removal take effect only after f.Frame, so the
 * asserts depend on where that call stands.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Packages.IK;
using Vorn.Tests.Script;

namespace Vorn.Tests.Core;

/// <summary>The scene-object, component, transform, camera and input helpers, from C# and from the scripts.</summary>
public class SceneHelperTests
{
    /// <summary>
    /// Only the hand carries a BoxCollider, two levels down, so finding it from the root proves
    /// that the path was followed. Paths leave out the receiver's own name: "Arm/Hand", not
    /// "Body/Arm/Hand".
    /// </summary>
    private static (GameObject Root, GameObject Hand) Body()
    {
        var root = new GameObject("Body");
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(root.Transform);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(arm.Transform);
        hand.AddComponent<BoxCollider>();
        return (root, hand);
    }

    [Fact]
    public void Lookups_by_path_and_by_type_work_on_the_receivers_transform()
    {
        using ScriptFixture f = new();
        (GameObject root, GameObject hand) = Body();
        root.AddComponent<SphereCollider>();
        root.AddComponent<SphereCollider>();
        Assert.Same(hand.Transform, root.NodeByName("Arm/Hand"));
        Assert.Null(root.Transform.NodeByName("Arm/Foot"));
        // The receiver is a component here and a game object in the next line, with the type given
        // once as a Type and once by name; both must reach the same instance.
        Assert.Same(hand.GetComponent<BoxCollider>(), root.GetComponent<SphereCollider>()!.ComponentByName("Arm/Hand", typeof(BoxCollider)));
        Assert.Same(hand.GetComponent<BoxCollider>(), root.ComponentByName("Arm/Hand", "BoxCollider"));
        // A missing node is an error when a component is asked for, while NodeByName just returns
        // null for it.
        Assert.Throws<ArgumentException>(() => root.ComponentByName("Arm/Foot", typeof(BoxCollider)));
        // the receiver's own object only, not its children
        Assert.Equal(2, root.ComponentsByName(typeof(Collider)).Length);
        // The hand's BoxCollider lies below this transform, so an empty result shows that children
        // are not searched. The two sphere colliders were found through their base type Collider.
        Assert.Empty(root.Transform.ComponentsByName(typeof(BoxCollider)));

        // Adds the component because the root has none yet; the second call finds it and returns
        // the same instance instead of adding another.
        BoxCollider first = root.AttachComponent<BoxCollider>();
        Assert.Same(first, root.Transform.AttachComponent<BoxCollider>());
        root.RemoveComponent<BoxCollider>();
        // Removal is deferred: the collider is still alive right after the call and is destroyed
        // only when the frame has run.
        Assert.False(first.IsDestroyed);
        f.Frame();
        Assert.True(first.IsDestroyed);
        Assert.Null(root.GetComponent<BoxCollider>());
    }

    [Fact]
    public void Destroyed_and_missing_receivers_fail_with_an_error()
    {
        using ScriptFixture f = new();
        (GameObject root, GameObject hand) = Body();
        Transform t = hand.Transform;
        // Destroying the root takes its children along, so the hand's transform, fetched
        // beforehand, is dead as well and has to be refused.
        EngineObject.DestroyImmediate(root);
        Assert.Throws<ObjectDisposedException>(() => t.SetPosition(1, 2, 3));
        Assert.Throws<ObjectDisposedException>(() => root.NodeByName("Arm"));
        // An extension method can be called on null, so the helper itself has to check its
        // receiver; an instance method would give a NullReferenceException instead.
        Assert.Throws<ArgumentNullException>(() => ((Transform)null!).GetPosition(out _, out _, out _));
        Assert.Throws<ArgumentNullException>(() => ((Camera)null!).GetViewPoint(Vector3.Zero, Vector3.UnitY, 0f, out _, out _, out _));
    }

    [Fact]
    public void Numbers_in_and_out_of_the_placement()
    {
        using ScriptFixture f = new();
        (GameObject root, GameObject hand) = Body();
        root.SetPosition(1, 2, 3);
        // The arm sits at the root's origin, so the hand's world position is (1, 2, 3) + (0, 1, 0)
        // = (1, 3, 3).
        hand.Transform.SetLocalPosition(0, 1, 0);
        hand.Transform.GetPosition(out float x, out float y, out float z);
        Assert.Equal((1f, 3f, 3f), (x, y, z));
        root.SetRotation(0, 0, 0, 1);
        root.Transform.GetRotation(out float qx, out float qy, out float qz, out float qw);
        Assert.Equal((0f, 0f, 0f, 1f), (qx, qy, qz, qw));
        root.Transform.SetForward(1, 0, 0);
        root.Transform.GetForward(out x, out _, out z);
        Assert.Equal(1f, x, 5);
        Assert.Equal(0f, z, 5);
        // Forward now points along +X, so the local point (0, 0, 1) lands one unit further in x:
        // (1, 2, 3) + (1, 0, 0) = (2, 2, 3). Rounding to four digits absorbs the error of the
        // rotation.
        root.Transform.TransformPoint(0, 0, 1, out x, out y, out z);
        Assert.Equal(new Vector3(2f, 2f, 3f), new Vector3(MathF.Round(x, 4), MathF.Round(y, 4), MathF.Round(z, 4)));
    }

    /// <summary>
    /// Objects and axes are named by an index into a static table that is filled in the order of
    /// the AddLuaCacheString calls. An index past the end reads as an empty name or a zero axis,
    /// while a negative one throws.
    /// </summary>
    [Fact]
    public void The_string_table_names_objects_and_axes_by_index()
    {
        using ScriptFixture f = new();
        var go = new GameObject("old");
        // The table is still empty, so index 0 gives an empty name instead of an error.
        go.Transform.SetObjectName(0);
        Assert.Equal("", go.Name);
        Assert.Equal(0f, InputStaticExt.GetAxis(3));
        StringMappingData.AddLuaCacheString("Raptor");
        StringMappingData.AddLuaCacheString("Horizontal");
        go.Transform.SetObjectName(0);
        Assert.Equal("Raptor", go.Name);
        // Index 1 is now "Horizontal", and the right arrow drives that axis to 1. The injected key
        // is seen only after the next frame.
        f.Engine.Input.InjectKey(KeyCode.RightArrow, true);
        f.Frame();
        Assert.Equal(1f, InputStaticExt.GetAxis(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => StringMappingData.GetLuaCacheString(-1));
        // The table outlives a single object or script, so it is emptied explicitly.
        StringMappingData.Reset();
        Assert.Empty(StringMappingData.luaCacheStrings);
    }

    [Fact]
    public void Ik_targets_get_a_weight_of_one_when_given()
    {
        using ScriptFixture f = new();
        var dino = new GameObject("dino");
        FullBodyIK ik = dino.AddComponent<FullBodyIK>();
        Transform left = new GameObject("l").Transform;
        Transform right = new GameObject("r").Transform;
        // The arguments run left hand, right hand, left foot, right foot, left leg bend, right leg
        // bend. Only the two hands get a target here, so the other four weights have to be 0.
        dino.SetIKTargets(left, right, null, null, null, null);
        FullBodySolver s = ik.solver;
        Assert.Equal((1f, 1f, 0f, 0f, 0f, 0f), (s.leftHandEffector.positionWeight, s.rightHandEffector.positionWeight,
            s.leftFootEffector.positionWeight, s.rightFootEffector.positionWeight, s.leftLegBend.weight, s.rightLegBend.weight));
        Assert.Same(right, s.rightHandEffector.target);
        dino.SetIKEnable(false);
        Assert.False(ik.Enabled);
        // An object without a FullBodyIK is accepted, and the call must simply not throw.
        new GameObject("plain").SetIKTargets(left, right, left, right, left, right);
    }

    [Fact]
    public void View_points_on_a_plane_and_touch_reads_with_their_defaults()
    {
        using ScriptFixture f = new();
        var eye = new GameObject("eye");
        Camera camera = eye.AddComponent<Camera>();
        // The eye is 10 above the origin and pitched 90 degrees to look straight down, so the ray
        // through the view centre meets the plane y = 0 at the origin.
        eye.Transform.Position = new Vector3(0f, 10f, 0f);
        eye.Transform.Rotation = QuaternionMath.Euler(90f, 0f, 0f);
        camera.GetViewPoint(new Vector3(0.5f, 0.5f, 0f), Vector3.UnitY, 0f, out float x, out float y, out float z);
        Assert.Equal(0f, x, 4);
        Assert.Equal(0f, y, 4);
        Assert.Equal(0f, z, 4);
        // the plane y = -2 as normal (0, 2, 0) with distance 4 (not normalised)
        camera.GetViewPoint(new Vector3(0.5f, 0.5f, 0f), new Vector3(0f, 2f, 0f), 4f, out _, out y, out _);
        // The plane satisfies 2y + 4 = 0, hence y = -2. Normalising the normal without scaling the
        // distance would give -4.
        Assert.Equal(-2f, y, 4);
        // Looking straight up, the ray never meets the plane, and the outputs are set to zero; y
        // held -2 before, so the zero has really been written.
        eye.Transform.Rotation = QuaternionMath.Euler(-90f, 0f, 0f);
        camera.GetViewPoint(new Vector3(0.5f, 0.5f, 0f), Vector3.UnitY, 0f, out x, out y, out z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));

        // Nothing touches the screen yet, so index 0 has no touch and the reads fall back to (-1,
        // -1), Ended and finger 0 instead of throwing.
        InputStaticExt.GetInputTouchPosition(0, out x, out y);
        Assert.Equal((-1f, -1f), (x, y));
        Assert.Equal(TouchPhase.Ended, InputStaticExt.GetInputTouchPhase(0));
        Assert.Equal(0, InputStaticExt.GetInputTouchFingerID(0));
        // The argument of the reads is a position in the touch list, not a finger: finger 4 is the
        // only touch and so is found at index 0.
        f.Engine.Input.InjectTouch(4, TouchPhase.Began, new Vector2(30f, 40f));
        f.Frame();
        InputStaticExt.GetInputTouchPosition(0, out x, out y);
        Assert.Equal((30f, 40f), (x, y));
        Assert.Equal(TouchPhase.Began, InputStaticExt.GetInputTouchPhase(0));
        Assert.Equal(4, InputStaticExt.GetInputTouchFingerID(0));
    }

    /// <summary>
    /// A script passes nil for each out parameter and gets the values back as additional results
    /// after the return value, if there is one. The nils also choose between overloads:
    /// TransformPoint with three numbers and three nils is the helper, with a Vector3 it is the
    /// engine's own method, and both have to stay reachable.
    /// </summary>
    [Fact]
    public void Scripts_get_the_out_values_as_extra_results()
    {
        using ScriptFixture f = new();
        (GameObject root, GameObject hand) = Body();
        var eye = new GameObject("eye");
        eye.Transform.Position = new Vector3(0f, 10f, 0f);
        eye.Transform.Rotation = QuaternionMath.Euler(90f, 0f, 0f);
        f.State.SetGlobal("root", root);
        f.State.SetGlobal("cam", eye.AddComponent<Camera>());
        // The select('#', ...) calls count results: 3 for a position, 4 for a rotation and 6 for a
        // ray, since these helpers return nothing besides their out values.
        f.Run("""
            root:SetPosition(1, 2, 3)
            local t = root.transform
            n = select('#', t:GetPosition(nil, nil, nil))
            px, py, pz = root:GetPosition(nil, nil, nil)
            t:SetRotation(0, 0, 0, 1)
            qn = select('#', t:GetRotation(nil, nil, nil, nil))
            tx, ty, tz = t:TransformPoint(0, 1, 0, nil, nil, nil)
            engine = t:TransformPoint(Vector3.New(0, 1, 0)).y
            hand = root:NodeByName('Arm/Hand').name
            box = root:ComponentByName('Arm/Hand', 'BoxCollider') ~= nil
            added = t:AddComponent(Engine.Light)
            light = added ~= nil and root:GetComponent('Light') ~= nil
            lightinfo = tostring(added) .. ' ' .. tostring(root:GetComponent('Light'))
            vx, vy, vz = cam:GetViewPoint(Vector3.New(0.5, 0.5, 0), Vector3.up, 0, nil, nil, nil)
            local sx, sy, sz = cam:WorldToScreenPoint(0, 0, 0, nil, nil, nil)
            same = math.abs(sx - cam:WorldToScreenPoint(Vector3.zero).x) < 1e-4
            rn = select('#', cam:ScreenPointToRay(Vector3.New(5, 5, 0), nil, nil, nil, nil, nil, nil))
            ray = cam:ScreenPointToRay(cam.pixelWidth / 2, cam.pixelHeight / 2, 0)
            down = ray.direction.y < -0.99
            ok, err = pcall(function() root:ComponentByName('Nowhere', 'BoxCollider') end)
            tx0, ty0 = InputStaticExt.GetInputTouchPosition(0, nil, nil)
            phase = tostring(InputStaticExt.GetInputTouchPhase(0))
            """);
        Assert.Equal(3, f.Global<long>("n"));
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, new[] { f.Global<double>("px"), f.Global<double>("py"), f.Global<double>("pz") });
        Assert.Equal(4, f.Global<long>("qn"));
        // The root stands at y = 2 with no rotation, so the local height 1 becomes 3 through
        // either overload.
        Assert.Equal(3.0, f.Global<double>("ty"), 4);
        Assert.Equal(3.0, f.Global<double>("engine"), 4);
        Assert.Equal("Hand", f.Global<string>("hand"));
        Assert.True(f.Global<bool>("box"));
        // The second argument is the failure message, which shows what the script saw in both
        // lookups.
        Assert.True(f.Global<bool>("light"), f.Global<string>("lightinfo"));
        Assert.Equal(0.0, f.Global<double>("vx"), 4);
        Assert.Equal(0.0, f.Global<double>("vz"), 4);
        Assert.True(f.Global<bool>("same"));
        Assert.Equal(6, f.Global<long>("rn"));
        Assert.True(f.Global<bool>("down"));
        Assert.False(f.Global<bool>("ok"));
        Assert.Contains("No node 'Nowhere'", f.Global<string>("err"), StringComparison.Ordinal);
        Assert.Equal(-1.0, f.Global<double>("tx0"));
        Assert.Contains("Ended", f.Global<string>("phase"), StringComparison.Ordinal);
        // The error raised for 'Nowhere' was caught by pcall in the script, so it must not appear
        // among the fixture's reports either.
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// Engine structs cross into Lua as values, both as arguments and as results. RaycastHit.out
    /// fills the place of the out parameter, and the hit comes back as the second result.
    /// </summary>
    [Fact]
    public void Scripts_pass_rays_bounds_hits_and_layer_masks_as_values()
    {
        using ScriptFixture f = new();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        // The cube is centred inside the wall, so the two boxes overlap.
        var other = new GameObject("other").AddComponent<BoxCollider>();
        other.Transform.Position = new Vector3(0.5f, 0f, 5f);
        var eye = new GameObject("eye");
        f.State.SetGlobal("cam", eye.AddComponent<Camera>());
        f.State.SetGlobal("a", wall.GetComponent<BoxCollider>());
        f.State.SetGlobal("b", other);
        // A layer mask has one bit per layer: the objects are on layer 0, so 1 finds them, 1 << 3
        // does not, and -1 has every bit set. The sphere at z = 3 with radius 1.5 just touches the
        // wall's near face at 4.5, which counts as a meeting, and nil arrives as a missing
        // collider and gives false.
        f.Run("""
            local ray = Ray.New(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1))
            found, hit = Engine.Physics.Raycast(ray, RaycastHit.out, 100)
            where, name = hit.point.z, hit.collider.name
            masked = Engine.Physics.Raycast(ray, 100, LayerMask.New(1 << 3))
            picked = Engine.Physics.Raycast(ray, 100, LayerMask.New(1))
            ux, uy, uz = 0, 0, 0
            h2, ux, uy, uz = PhysicsUtils.Raycast(ray, 100, LayerMask.New(-1), nil, nil, nil)
            GeometryUtil.UpdateFrustumPlanes(cam)
            seen = GeometryUtil.TestPlanesAABB(Bounds.New(Vector3.New(0, 0, 10), Vector3.one))
            behind = GeometryUtil.TestPlanesAABB(Bounds.New(Vector3.New(0, 0, -10), Vector3.one))
            boxes = OBB3DIntersect.IsBoxIntersect3D(a, b)
            sphere = OBB3DIntersect.IsSphereBoxIntersect3D(Vector3.New(0, 0, 3), 1.5, a)
            nobox = OBB3DIntersect.IsBoxIntersect3D(a, nil)
            """);
        Assert.True(f.Global<bool>("found"));
        // The wall is 1 deep around z = 5, so the ray enters at 5 - 0.5 = 4.5.
        Assert.Equal(4.5, f.Global<double>("where"), 4);
        Assert.Equal("wall", f.Global<string>("name"));
        Assert.False(f.Global<bool>("masked"));
        Assert.True(f.Global<bool>("picked"));
        Assert.True(f.Global<bool>("h2"));
        Assert.Equal(4.5, f.Global<double>("uz"), 4);
        Assert.True(f.Global<bool>("seen"));
        Assert.False(f.Global<bool>("behind"));
        Assert.True(f.Global<bool>("boxes"));
        Assert.True(f.Global<bool>("sphere"));
        Assert.False(f.Global<bool>("nobox"));
        Assert.Empty(f.Reports);

        // The planes were stored by the chunk above, so the failure can only be about the
        // argument: a Vector3 is refused by type instead of being converted to bounds.
        f.Run("ok, err = pcall(GeometryUtil.TestPlanesAABB, Vector3.one)");
        Assert.False(f.Global<bool>("ok"));
        Assert.Contains("Bounds expected", f.Global<string>("err"), StringComparison.Ordinal);
    }
}
