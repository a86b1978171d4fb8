/*
 * Checks planar water reflections against a headless render device, with a new engine fixture for
 * each test. The usual path is to make plane objects, register them with a
 * WaterReflectionConfigurator for an eye camera, draw a frame with Render, then inspect the
 * texture each entry holds, the texture on the plane's material and the state of the reflection
 * camera. Textures are assigned during the frame, so expectations about them come after a Render
 * call. Later registrations, moved planes and changed settings likewise show their effect on
 * textures only at the next Render. Releases are observed through the engine log.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

public sealed class WaterReflectionTests : IDisposable
{
    private readonly EffectsFixture _f = new();
    private readonly HeadlessRenderDevice _device = new();
    private readonly WaterReflectionConfigurator _water;
    private readonly Camera _eye;

    /// <summary>
    /// Runs before each test, because xUnit builds a new instance per test. Field initializers come
    /// first, so the engine fixture exists before any GameObject is made. The 200 by 100 screen is
    /// the base of the expected texture sizes: 60 by 30 is 0.3 of it on each side.
    /// </summary>
    public WaterReflectionTests()
    {
        _f.Engine.Screen.SetSize(200, 100);
        _water = new GameObject("Water").AddComponent<WaterReflectionConfigurator>();
        _eye = EyeAt(new Vector3(0, 6, -10), new Vector3(0, 0, 10));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sets the position before LookAt, since the direction to the target depends on where the
    /// object stands.
    /// </summary>
    private static Camera EyeAt(Vector3 position, Vector3 lookAt, string name = "eye")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Gives each plane a Material of its own, so a reflection texture set on one plane does not
    /// appear on another; Bound relies on that. The plane is only placed in the scene here, and
    /// tests register it themselves.
    /// </summary>
    private GameObject Plane(string name, float height)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, height, 10);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(5f);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(_f.Engine.Rendering.Builtins.Unlit) { Name = name };
        return go;
    }

    /// <summary>
    /// Draws through the rendering system alone. The test that waits for the camera object to be
    /// destroyed calls the fixture's Frame instead.
    /// </summary>
    private void Render() => _f.Engine.Rendering.RenderFrame(_device);

    /// <summary>Planes at these heights registered for the eye on layer 0, in order, and one frame drawn.</summary>
    private GameObject[] Drawn(params float[] heights)
    {
        var planes = new GameObject[heights.Length];
        for (int i = 0; i < heights.Length; i++)
        {
            // Names run a, b, c from the index, and layer 0 is used throughout, so only height
            // tells these planes apart.
            planes[i] = Plane(((char)('a' + i)).ToString(), heights[i]);
            _water.AddCameraPlane(_eye, planes[i], 0);
        }

        Render();
        return planes;
    }

    /// <summary>
    /// Reads the texture from the plane's material, the side a shader sees. The result is null both
    /// when nothing is set and when the texture is not a RenderTexture.
    /// </summary>
    private RenderTexture? Bound(GameObject plane) =>
        plane.GetComponent<MeshRenderer>()!.Material!.GetTexture(WaterReflectionConfigurator.ReflectTextureName) as RenderTexture;

    /// <summary>
    /// Reads the texture from the configurator's own entry. Single throws unless exactly one entry
    /// has this plane, so a dropped or doubled registration fails the test here.
    /// </summary>
    private RenderTexture? Held(GameObject plane) => _water.targetPlanes.Single(p => p.plane == plane).rt;

    /// <summary>
    /// Counts releases by exact log text, the three spaces included, so the wording of that message
    /// is part of what these tests hold. The instance id keeps releases of other textures out of
    /// the count.
    /// </summary>
    private int Released(RenderTexture rt) => _f.Log.Count(l => l.Message == "ClearRTPool   " + rt.InstanceId);

    /// <summary>
    /// Rows cover a horizontal plane at two heights, a vertical one and a slanted one. In the
    /// first, (1, 5, 3) lies 3 above the plane y = 2, so its image lies 3 below, at y = -1. In the
    /// last, (1, 0, 7) is 0.707 along the normal, and taking away twice that along it gives (0, -1,
    /// 7).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Mirrors => new()
    {
        // normal, point on the plane, point, its mirror image
        { Vector3.UnitY, new Vector3(0, 2, 0), new Vector3(1, 5, 3), new Vector3(1, -1, 3) },
        { Vector3.UnitY, new Vector3(4, -1, 9), new Vector3(0, 0, 0), new Vector3(0, -2, 0) },
        { Vector3.UnitX, new Vector3(3, 0, 0), new Vector3(5, 1, 1), new Vector3(1, 1, 1) },
        { Vector3.Normalize(new Vector3(1, 1, 0)), Vector3.Zero, new Vector3(1, 0, 7), new Vector3(0, -1, 7) },
    };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void The_reflection_matrix_mirrors_points_in_the_plane(Vector3 n, Vector3 p, Vector3 point, Vector3 image)
    {
        // The plane is passed as its normal and w = -dot(n, p), so points on it satisfy dot(n, x)
        // + w = 0. For the first row w is -2.
        Matrix4x4 r = WaterReflectionConfigurator.CalculateReflectionMatrix(new Vector4(n, -Vector3.Dot(n, p)));

        AssertNear(image, Vector3.Transform(point, r));
        // A mirror is its own inverse: applying it to the image must lead back to the point, and
        // the normal must turn round without being shifted by the plane's distance.
        AssertNear(point, Vector3.Transform(image, r));
        AssertNear(-n, Vector3.TransformNormal(n, r));
    }

    /// <summary>
    /// Covers three things at once: where the mirrored view looks from, that mirroring it again
    /// restores the eye's view, and that its projection has a near plane lying on the water instead
    /// of facing the camera. The eye at height 6 over water at 1.5 has its image at 2 * 1.5 - 6 =
    /// -3.
    /// </summary>
    [Fact]
    public void The_reflected_view_is_cut_at_the_lifted_plane_by_its_near_plane()
    {
        GameObject pond = Plane("pond", 1.5f);
        _water.AddCameraPlane(_eye, pond, 0);
        Render();
        Camera reflection = _water._ReflectionCamera!;
        Matrix4x4 vp = reflection.WorldToCameraMatrix * reflection.ProjectionMatrix;

        // the view is the eye's seen in the mirror: the eye's image sits below the water
        AssertNear(new Vector3(0, -3, -10), reflection.CameraToWorldMatrix.Translation);
        // The transform stays at the eye although the view matrix looks from the mirrored point,
        // so the two must not be taken for the same position.
        AssertNear(_eye.Transform.Position, reflection.Transform.Position);
        // System.Numerics multiplies row vectors, so the left matrix acts first. A second mirror
        // in front of the mirrored view cancels the one inside it, leaving the eye's view.
        Matrix4x4 back = WaterReflectionConfigurator.CalculateReflectionMatrix(new Vector4(0, 1, 0, -1.5f)) * reflection.WorldToCameraMatrix;
        Matrix4x4 eyeView = _eye.WorldToCameraMatrix;
        for (int row = 0; row < 4; row++)
        {
            Assert.True(Vector4.Distance(MatrixMath.GetRow(eyeView, row), MatrixMath.GetRow(back, row)) < 1e-4f, $"row {row}");
        }

        // The cut lies clipPlaneOffset above the plane itself. Points at that height must land on
        // the near plane, which is depth -1 after the divide, wherever they are on the water.
        float lifted = 1.5f + _water.clipPlaneOffset;
        foreach (Vector3 onPlane in new[] { new Vector3(0, lifted, 10), new Vector3(2, lifted, 14), new Vector3(-3, lifted, 6) })
        {
            Assert.Equal(-1f, Clip(vp, onPlane).Z, 3);
        }

        // above the water is drawn, below it is cut away
        Vector3 above = Clip(vp, new Vector3(0, 3, 12));
        Assert.InRange(above.Z, -1f, 1f);
        Assert.True(Clip(vp, new Vector3(0, 0.5f, 12)).Z < -1f);
    }

    /// <summary>
    /// Before any render fixedMatrix is still the identity, so mirror times fixedMatrix is the
    /// mirror alone. Rendering with the flag on must leave it untouched; rendering with the flag
    /// off stores the eye's current view in it.
    /// </summary>
    [Fact]
    public void With_the_fixed_matrix_on_before_any_render_the_view_is_the_mirror_alone()
    {
        _water.useFixedMatrix = true;
        _water.AddCameraPlane(_eye, Plane("pond", 2f), 0);

        Render();

        Matrix4x4 r = WaterReflectionConfigurator.CalculateReflectionMatrix(new Vector4(0, 1, 0, -2f));
        Assert.Equal(r, _water._ReflectionCamera!.WorldToCameraMatrix);
        Assert.Equal(Matrix4x4.Identity, _water.fixedMatrix);

        _water.useFixedMatrix = false;
        Render();
        Assert.Equal(_eye.WorldToCameraMatrix, _water.fixedMatrix);
    }

    /// <summary>
    /// Heights are matched by their whole part, cut toward zero. So 0.5 and -0.5 both give 0 and
    /// share although they lie on either side of zero, while -1.2 gives -1 and -0.8 gives 0 and
    /// they stay apart despite being closer together.
    /// </summary>
    public static TheoryData<float, float, bool> Heights => new()
    {
        { 2.3f, 2.9f, true },
        { 0.5f, -0.5f, true },
        { 2.9f, 3.1f, false },
        { -1.2f, -0.8f, false },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void Planes_whose_heights_truncate_alike_share_one_texture(float a, float b, bool shared)
    {
        GameObject[] planes = Drawn(a, b);
        (GameObject first, GameObject second) = (planes[0], planes[1]);

        Assert.NotNull(Held(first));
        Assert.Equal(shared, ReferenceEquals(Held(first), Held(second)));
        Assert.Same(Held(first), Bound(first));
        Assert.Same(Held(second), Bound(second));
        Assert.Equal((60, 30), (Held(first)!.Width, Held(first)!.Height));
    }

    /// <summary>
    /// The first registration of a plane wins: the second call, with another camera and layer 7,
    /// adds no entry and leaves the reflection camera and its mask for layer 3 as they were.
    /// </summary>
    [Fact]
    public void A_plane_registered_again_keeps_its_camera_and_layer()
    {
        GameObject pond = Plane("pond", 0f);
        Camera other = EyeAt(new Vector3(5, 5, 5), Vector3.Zero, "other");
        _water.AddCameraPlane(_eye, pond, 3);
        Camera reflection = _water._ReflectionCamera!;

        _water.AddCameraPlane(other, pond, 7);

        WaterReflectionConfigurator.TargetPlane entry = Assert.Single(_water.targetPlanes);
        Assert.Equal((_eye, 3), (entry.camera, entry.layer));
        Assert.Same(reflection, _water._ReflectionCamera);
        Assert.Equal(1 << 3, reflection.CullingMask);
    }

    [Fact]
    public void A_moved_plane_keeps_its_texture_or_takes_the_one_its_new_height_has()
    {
        GameObject[] planes = Drawn(2f, 5f);
        (GameObject a, GameObject b) = (planes[0], planes[1]);
        RenderTexture t1 = Held(a)!;
        RenderTexture t2 = Held(b)!;

        // alone at a new height: the same texture
        b.Transform.Position = new Vector3(0, 7.5f, 10);
        Render();
        Assert.Same(t2, Held(b));

        // onto a height an earlier plane has: that plane's texture, its own released in the same set-up
        b.Transform.Position = new Vector3(0, 2.2f, 10);
        Render();
        Assert.Same(t1, Held(b));
        Assert.Same(t1, Bound(b));
        Assert.Equal(1, Released(t2));
    }

    /// <summary>
    /// Heights 5.1 and 5.6 share a texture. When b moves to 2.5 it takes the one belonging to
    /// height 2, but c still uses the old one, so b's move must not release it.
    /// </summary>
    [Fact]
    public void A_texture_two_planes_share_stays_theirs_when_one_of_them_moves_away()
    {
        GameObject[] planes = Drawn(2f, 5.1f, 5.6f);
        (GameObject a, GameObject b, GameObject c) = (planes[0], planes[1], planes[2]);
        RenderTexture t2 = Held(c)!;
        Assert.Same(t2, Held(b));

        b.Transform.Position = new Vector3(0, 2.5f, 10);
        Render();

        Assert.Same(Held(a), Held(b));
        Assert.Same(t2, Held(c));
        Assert.Equal(0, Released(t2));

        // still lent to the water: the pool hands out another texture of the same size
        RenderTexture other = _f.Engine.Rendering.GetTemporary(t2.Descriptor);
        Assert.NotSame(t2, other);
    }

    /// <summary>
    /// Only planes of the main camera hold textures, and both the entry and the material of the
    /// others must be cleared. Otherwise the first plane would show a texture that now belongs to
    /// the second.
    /// </summary>
    [Fact]
    public void Planes_of_a_camera_that_is_not_the_main_one_lose_their_texture()
    {
        GameObject first = Plane("first", 0f);
        GameObject second = Plane("second", 9f);
        _water.AddCameraPlane(_eye, first, 0);
        Render();
        RenderTexture t = Held(first)!;

        // the last registration's camera becomes the main one
        Camera other = EyeAt(new Vector3(5, 5, 5), Vector3.Zero, "other");
        _water.AddCameraPlane(other, second, 1);
        Render();

        Assert.Null(Held(first));
        Assert.Null(Bound(first));
        // given back first, it is the one the new main camera's plane takes from the pool
        Assert.Same(t, Held(second));
        Assert.Equal(1 << 1, _water._ReflectionCamera!.CullingMask);
    }

    [Fact]
    public void Removing_the_last_plane_destroys_the_camera_and_releases_a_shared_texture_once()
    {
        // Heights 1.1 and 1.9 share one texture, while layers 2 and 4 make each plane's part in
        // the culling mask visible.
        GameObject a = Plane("a", 1.1f);
        GameObject b = Plane("b", 1.9f);
        _water.AddCameraPlane(_eye, a, 2);
        _water.AddCameraPlane(_eye, b, 4);
        Render();
        RenderTexture shared = Held(a)!;
        GameObject cameraObject = _water._ReflectionCamera!.GameObject;
        // Taken after the render, while the shared texture is on loan. A rise of exactly one later
        // shows that it went back once and not once per plane.
        int freeBefore = _f.Engine.Rendering.Pool.FreeCount;

        _water.RemoveCameraPlane(a);
        Assert.Equal(1 << 4, _water._ReflectionCamera!.CullingMask);
        Assert.Equal(0, Released(shared));
        // Disabling the component tears down what is left, with b still registered.
        _water.Enabled = false;

        Assert.Null(_water._ReflectionCamera);
        Assert.Equal(freeBefore + 1, _f.Engine.Rendering.Pool.FreeCount);
        Assert.Null(Bound(b));
        // The camera field is null at once, but its object is only expected to be destroyed after
        // a full frame.
        _f.Frame();
        Assert.True(cameraObject.IsDestroyed);
    }

    /// <summary>
    /// A mask has bits 0 to 31 only. C# takes an int shift count modulo 32, so an unguarded layer
    /// 32 would set bit 0 and layer 1000 would set bit 8.
    /// </summary>
    [Fact]
    public void Layers_outside_the_mask_are_left_out_of_it()
    {
        int[] layers = [4, 31, 32, -1, 1000];
        for (int i = 0; i < layers.Length; i++)
        {
            _water.AddCameraPlane(_eye, Plane("p" + i, i), layers[i]);
        }

        // Bit 31 makes the unsigned value larger than int.MaxValue, so the constant needs
        // unchecked to become the negative int that holds the same bits.
        Assert.Equal(unchecked((int)((1u << 4) | (1u << 31))), _water._ReflectionCamera!.CullingMask);
    }

    [Fact]
    public void Reflection_and_preview_cameras_start_no_reflection_and_a_destroyed_plane_is_dropped()
    {
        GameObject pond = Plane("pond", 0f);
        _water.AddCameraPlane(_eye, pond, 0);
        _eye.CameraType = CameraType.Preview;
        Render();
        Assert.Null(Held(pond));
        // No texture may even be asked for, which the log shows; a null entry alone could also
        // mean one was taken and given back.
        Assert.DoesNotContain(_f.Log, l => l.Message.StartsWith("GetReflectionRT", StringComparison.Ordinal));

        _eye.CameraType = CameraType.Game;
        Render();
        RenderTexture t = Held(pond)!;
        EngineObject.DestroyImmediate(pond);
        // The destroyed plane is noticed at the next render, not at the moment it is destroyed. As
        // it was the last one, the reflection camera goes too, and its texture is returned once.
        Render();

        Assert.Empty(_water.targetPlanes);
        Assert.Null(_water._ReflectionCamera);
        Assert.Equal(1, _f.Log.Count(l => l.Message == "ReturnRT   " + t.InstanceId));
    }

    [Fact]
    public void The_reflection_renders_into_its_texture_before_the_eye_and_one_without_a_texture_is_said_while_the_rest_draws()
    {
        GameObject pond = Drawn(0f, 3f)[0];
        Camera reflection = _water._ReflectionCamera!;
        // The reflection was drawn in this very frame, and the state borrowed for it, the target
        // texture and inverted culling, is back to normal afterwards.
        Assert.Equal(_f.Engine.Rendering.FrameCount, reflection.LastRenderedFrame);
        Assert.Null(reflection.TargetTexture);
        Assert.False(_f.Engine.Rendering.InvertCulling);

        // a texture destroyed under the water: that reflection is left out, the other and the eye draw
        EngineObject.DestroyImmediate(Held(pond));
        // Two frames are drawn so that the single warning expected below also shows it is not
        // repeated each frame. The plane at height 3 has its own texture, which keeps the
        // reflection camera drawing.
        Render();
        Render();
        Assert.Equal(_f.Engine.Rendering.FrameCount, _eye.LastRenderedFrame);
        Assert.Equal(_f.Engine.Rendering.FrameCount, reflection.LastRenderedFrame);
        Assert.Single(_f.Log, l => l.Kind == LogKind.Warning && l.Message.Contains("has no texture", StringComparison.Ordinal));

        // registering without a camera or plane is said and changes nothing
        _water.AddCameraPlane(null, Plane("x", 1f), 0);
        _water.AddCameraPlane(_eye, null, 0);
        Assert.Equal(2, _water.targetPlanes.Count);
    }

    [Fact]
    public void The_texture_follows_the_size_the_eye_draws_at_under_the_render_scale()
    {
        RenderPipelineAsset asset = RenderPipelineAsset.CreateDefault();
        _f.Engine.Rendering.Pipeline = asset;
        GameObject pond = Drawn(0f)[0];
        RenderTexture full = Held(pond)!;
        Assert.Equal((60, 30), (full.Width, full.Height));

        // The eye now draws at 100 by 50, and 0.3 of that is 30 by 15. The larger texture must be
        // released once and the material must point to the new one.
        asset.RenderScale = 0.5f;
        Render();
        RenderTexture half = Held(pond)!;
        Assert.Equal((30, 15), (half.Width, half.Height));
        Assert.Same(half, Bound(pond));
        Assert.Equal(1, Released(full));
        Assert.Equal(_f.Engine.Rendering.FrameCount, _water._ReflectionCamera!.LastRenderedFrame);

        // the same size again keeps the texture
        Render();
        Assert.Same(half, Held(pond));
    }

    /// <summary>
    /// Being out of sight skips the drawing but does not give up the texture, so the plane can be
    /// shown again with the same one.
    /// </summary>
    [Fact]
    public void A_plane_the_eye_cannot_show_is_not_reflected_and_keeps_its_texture()
    {
        GameObject pond = Drawn(0f)[0];
        Camera reflection = _water._ReflectionCamera!;
        RenderTexture rt = Held(pond)!;
        Renderer renderer = pond.GetComponent<Renderer>()!;
        int drawn = reflection.LastRenderedFrame;

        (string Case, Action Hide, Action Show)[] cases =
        [
            ("behind the eye", () => pond.Transform.Position = new Vector3(0, 0, -40), () => pond.Transform.Position = new Vector3(0, 0, 10)),
            ("renderer off", () => renderer.Enabled = false, () => renderer.Enabled = true),
            ("layer not drawn", () => _eye.CullingMask = ~(1 << pond.Layer), () => _eye.CullingMask = -1),
        ];
        foreach ((string name, Action hide, Action show) in cases)
        {
            hide();
            Render();
            Assert.True(drawn == reflection.LastRenderedFrame, name);
            Assert.Same(rt, Held(pond));
            show();
            Render();
            Assert.True(_f.Engine.Rendering.FrameCount == reflection.LastRenderedFrame, name);
            // Each Show renders a new frame, so the mark has to move on for the next case to
            // compare with the latest reflection.
            drawn = reflection.LastRenderedFrame;
        }
    }

    /// <summary>
    /// Both extra planes stand at height 2, above the pond at 0, so the near plane on the water
    /// does not explain the missing one. They are not registered and serve only as things to be
    /// reflected.
    /// </summary>
    [Fact]
    public void The_reflection_culls_to_the_part_of_the_view_the_plane_covers()
    {
        GameObject above = Plane("above the pond", 2f);
        above.Transform.Position = new Vector3(0, 2, 10);
        GameObject aside = Plane("aside", 2f);
        aside.Transform.Position = new Vector3(26, 2, 24);
        GameObject pond = Drawn(0f)[0];
        Camera reflection = _water._ReflectionCamera!;

        string[] drawn = Enumerable.Range(0, reflection.DrawList.Count).Select(i => reflection.DrawList[i].Renderer!.Name).ToArray();
        Assert.Contains("above the pond", drawn);
        Assert.DoesNotContain("aside", drawn);
        // the mirrored view as a whole sees it: only the plane's part of the screen left it out
        Assert.True(Frustum.FromMatrix(reflection.ViewProjectionMatrix).Intersects(aside.GetComponent<Renderer>()!.Bounds));
        // The narrowed culling matrix applies during the reflection only and must be gone
        // afterwards.
        Assert.False(reflection.HasCullingMatrixOverride);
        Assert.NotNull(Held(pond));
    }

    /// <summary>
    /// The first call makes one texture, as the pond's own is in use, and the next hundred calls,
    /// with arguments 40 to 139, must return it. Without a camera the result is null.
    /// </summary>
    [Fact]
    public void A_script_asking_for_textures_again_and_again_reuses_one()
    {
        _water.AddCameraPlane(_eye, Plane("pond", 0f), 0);
        Render();
        int created = _f.Engine.Rendering.Pool.Created;

        RenderTexture? first = _water.GetReflectionRTForScript(40, _eye);
        for (int i = 0; i < 100; i++)
        {
            Assert.Same(first, _water.GetReflectionRTForScript(40 + i, _eye));
        }

        Assert.Equal(created + 1, _f.Engine.Rendering.Pool.Created);
        Assert.Null(_water.GetReflectionRTForScript(0, null));

        // the pool is emptied at the next set-up
        Render();
        Assert.Empty(_water._ReflectionRTPool);
        Assert.Equal(1, Released(first!));
    }

    /// <summary>
    /// Values outside the range go to the nearer end, 0.001 or 1. NaN compares false with both
    /// ends, so it needs a case of its own and gives 0.3. At 0.001 a width of 200 would come to 0.2
    /// pixels, yet the texture must still be at least 1 by 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1e-3f)]
    [InlineData(-2f, 1e-3f)]
    [InlineData(40f, 1f)]
    [InlineData(float.NaN, 0.3f)]
    public void The_render_scale_stays_within_a_pixel_and_the_camera_size(float asked, float kept)
    {
        _water.renderScale = asked;
        Assert.Equal(kept, _water.renderScale);
        _water.AddCameraPlane(_eye, Plane("pond", 0f), 0);
        Render();
        RenderTexture rt = _water.targetPlanes[0].rt!;
        Assert.InRange(rt.Width, 1, 200);
        Assert.InRange(rt.Height, 1, 100);
    }

    /// <summary>
    /// Transforms a world point and divides by w, so depth can be compared with -1 at the near
    /// plane and 1 at the far one.
    /// </summary>
    private static Vector3 Clip(in Matrix4x4 vp, Vector3 world)
    {
        Vector4 c = Vector4.Transform(new Vector4(world, 1f), vp);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
