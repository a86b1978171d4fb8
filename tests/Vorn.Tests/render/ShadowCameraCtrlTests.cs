/*
 * Checks ShadowCameraCtrl, whose camera draws casters into a shadow texture and which has
 * receivers drawn again with a projector material, and also the timeline clip that sets the
 * pipeline's shadow distance. Tests usually make objects with Tagged first and then call
 * Projector, whose control gathers them by tag when its object becomes active. ProjectorDraws then
 * runs a frame and renders it through ProjectorProbe, a device that notes the main camera's draws
 * with the projector material. The constructor enters a resource context that supplies the two
 * shaders the control looks up by name.
 */
using System.Numerics;
using Vorn.App;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;
using Vorn.Render;
using Vorn.Resources;

namespace Vorn.Tests.Render;

public sealed class ShadowCameraCtrlTests : IDisposable
{
    private readonly EffectsFixture _f = new();
    private readonly ResourceContext.Scope _resources;
    private readonly ProjectorProbe _device = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so both shaders exist when the context
    /// is built, and Assert.Same can later tell that the control took these very objects.
    /// </summary>
    private readonly Shader _projectorShader = Shader(ShadowCameraCtrl.ProjectorShaderName);
    private readonly Shader _casterShader = Shader(ShadowCameraCtrl.CasterShaderName);

    public ShadowCameraCtrlTests()
    {
        var context = new ResourceContext
        {
            FindEngineShader = name => name == ShadowCameraCtrl.ProjectorShaderName ? _projectorShader
                : name == ShadowCameraCtrl.CasterShaderName ? _casterShader : null,
        };
        _resources = context.Enter();
    }

    public void Dispose()
    {
        _resources.Dispose();
        _f.Dispose();
    }

    private static Shader Shader(string name) => new(name, name, -1, [], [], [new ShaderPass("", "v", "f", RenderStateDesc.Default)]);

    // a projector 10 above the ground looking straight down (its +y along world +z), half-height 5, clip 0.3 .. 20.3
    private static ShadowCameraCtrl Projector(Color32? colour = null, bool withCamera = true)
    {
        var go = new GameObject("Shadow Projector");
        // The object stays inactive until the camera and colour are set, because the control reads
        // them when it wakes.
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 10f, 0f);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        if (withCamera)
        {
            Camera cam = go.AddComponent<Camera>();
            (cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane, cam.CullingMask) = (5f, 0.3f, 20.3f, 1 << 14);
        }

        ShadowCameraCtrl ctrl = go.AddComponent<ShadowCameraCtrl>();
        ctrl._shadowColor = colour ?? new Color32(40, 40, 60, 255);
        go.SetActive(true);
        return ctrl;
    }

    private MeshFilter Tagged(string name, string tag, Vector3 position)
    {
        // The tag has to be set before Projector runs for the control to find the object; one with
        // another tag takes part only through AddProjector or AddReceiver.
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        MeshFilter filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = _f.Material(name);
        return filter;
    }

    private Camera Eye()
    {
        var go = new GameObject("Main Camera");
        // From 6 up and 8 back, pitched down 0.6 radians, the line of sight passes about 0.5 above
        // the origin (6 - 8 * tan 0.6), which keeps the ground objects in view.
        go.Transform.Position = new Vector3(0f, 6f, -8f);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        return go.AddComponent<Camera>();
    }

    // the projector draws the main camera made in the last frame, with their per-draw projection (read while
    // drawn: the per-draw values are the world's own and cleared after the frame)
    private List<(Matrix4x4 Model, Matrix4x4 Projector)> ProjectorDraws(Camera eye, ShadowCameraCtrl ctrl)
    {
        // The probe is aimed and its list emptied before the frame, so the result holds the draws
        // of this one frame. It is returned as a copy because the next call clears Seen.
        _device.Eye = eye;
        _device.Material = ctrl._ProjectorMaterialShadow;
        _device.Seen.Clear();
        _f.Frame();
        _f.Engine.Rendering.RenderFrame(_device);
        return [.. _device.Seen];
    }

    private sealed class ProjectorProbe : IRenderDevice
    {
        private static readonly int s_projector = ShaderIds.PropertyToID("_GlobalProjector");
        private readonly HeadlessRenderDevice _inner = new();

        public Camera? Eye { get; set; }

        public Material? Material { get; set; }

        public List<(Matrix4x4 Model, Matrix4x4 Projector)> Seen { get; } = [];

        public bool IsHeadless => true;

        public int MaxTextureSize => _inner.MaxTextureSize;

        public void BeginFrame(RenderWorld world) => _inner.BeginFrame(world);

        public void EndFrame(RenderWorld world) => _inner.EndFrame(world);

        public void SetRenderTarget(RenderTexture? target) => _inner.SetRenderTarget(target);

        public bool SetRenderTarget(RenderTexture target, RenderTexture depthBuffer) => _inner.SetRenderTarget(target, depthBuffer);

        public void Clear(bool color, bool depth, Color clearColor, RectInt viewport) => _inner.Clear(color, depth, clearColor, viewport);

        public bool PrepareVariant(RenderWorld world, ShaderVariant variant) => _inner.PrepareVariant(world, variant);

        public void Draw(RenderWorld world, DrawList list, int start, int count, in CameraMatrices camera)
        {
            // Lists are compared by reference: the shadow camera renders through this device too,
            // and only draws made for the main camera count here.
            if (Eye is not null && ReferenceEquals(list, Eye.DrawList))
            {
                for (int i = start; i < start + count; i++)
                {
                    DrawItem d = list[i];
                    if (ReferenceEquals(d.Material, Material))
                    {
                        // A draw without the matrix is still noted, with a zero matrix, so the
                        // count stays true and a check of the projected position fails.
                        Seen.Add((d.ObjectToWorld, d.Properties is { } p && p.TryGetMatrix(s_projector, out Matrix4x4 m) ? m : default));
                    }
                }
            }

            _inner.Draw(world, list, start, count, camera);
        }

        public void CopyTexture(Texture source, RenderTexture destination) => _inner.CopyTexture(source, destination);

        public void CopyScreen(RectInt source, RenderTexture destination) => _inner.CopyScreen(source, destination);

        public bool ReadPixels(RenderTexture? source, RectInt rect, Span<byte> rgbaTopRowFirst) => _inner.ReadPixels(source, rect, rgbaTopRowFirst);

        public void GenerateMips(RenderTexture texture) => _inner.GenerateMips(texture);
    }

    [Fact]
    public void The_bias_and_projector_matrices_have_the_rows_given()
    {
        // The bias turns the range -1 to 1 into the texture range 0 to 1: -1 * 0.5 + 0.5 = 0 and 1
        // * 0.5 + 0.5 = 1.
        Assert.Equal(new Vector4(0.5f, 0f, 0f, 0.5f), MatrixMath.GetRow(ShadowCameraCtrl.BiasMatrix, 0));
        Assert.Equal(new Vector4(0f, 0.5f, 0f, 0.5f), MatrixMath.GetRow(ShadowCameraCtrl.BiasMatrix, 1));
        Assert.Equal(new Vector4(0f, 0f, 0.5f, 0.5f), MatrixMath.GetRow(ShadowCameraCtrl.BiasMatrix, 2));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), MatrixMath.GetRow(ShadowCameraCtrl.BiasMatrix, 3));

        // Half-height 5 gives 1 / 5 = 0.2 for x and y. Depth gives -2 / (20.3 - 0.3) = -0.1,
        // compared to six places because of float rounding. W in that row is 0, so the near plane
        // adds no offset.
        Matrix4x4 p = ShadowCameraCtrl.ProjectorMatrix(5f, 0.3f, 20.3f);
        Assert.Equal(new Vector4(0.2f, 0f, 0f, 0f), MatrixMath.GetRow(p, 0));
        Assert.Equal(new Vector4(0f, 0.2f, 0f, 0f), MatrixMath.GetRow(p, 1));
        Assert.Equal(-0.1f, MatrixMath.GetRow(p, 2).Z, 6);
        Assert.Equal(0f, MatrixMath.GetRow(p, 2).W);
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), MatrixMath.GetRow(p, 3));
    }

    /// <summary>
    /// In the third row the mesh point lies at world (-2.5, 0.5, 2.5). World x gives -2.5 / 5 =
    /// -0.5, biased to 0.25; world z gives 2.5 / 5 = 0.5, biased to 0.75; depth gives 9.5 * -0.1 =
    /// -0.95, biased to 0.025. The second row reaches the same world point as the first from a
    /// moved receiver, so its result must be equal.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector4> ProjectedPoints => new()
    {
        // receiver position, a point of its mesh (object space), the texture position it maps to:
        // view (x, -z, 10 - y) of the downward projector, scaled by 1/5 and -1/10, then biased
        { Vector3.Zero, new Vector3(2.5f, 0f, -5f), new Vector4(0.75f, 0f, 0f, 1f) },
        { new Vector3(1f, 0f, 0f), new Vector3(1.5f, 0f, -5f), new Vector4(0.75f, 0f, 0f, 1f) },
        { new Vector3(-3f, 0f, 2f), new Vector3(0.5f, 0.5f, 0.5f), new Vector4(0.25f, 0.75f, 0.025f, 1f) },
    };

    [Theory]
    [MemberData(nameof(ProjectedPoints))]
    public void Each_receiver_is_drawn_again_with_its_own_projection_into_the_shadow_texture(Vector3 at, Vector3 local, Vector4 wanted)
    {
        Camera eye = Eye();
        MeshFilter caster = Tagged("Glider", ShadowCameraCtrl.CasterTag, new Vector3(0f, 3f, 0f));
        MeshFilter receiver = Tagged("Ground", ShadowCameraCtrl.ReceiverTag, at);
        // This receiver is half a unit off in x and z, so the same mesh point lands 0.05 further
        // in both texture directions, about 0.07 in all and well over the 0.01 asked for below.
        // One matrix shared between receivers would fail there.
        Tagged("Other ground", ShadowCameraCtrl.ReceiverTag, at + new Vector3(0.5f, 0f, 0.5f));
        ShadowCameraCtrl ctrl = Projector();

        var draws = ProjectorDraws(eye, ctrl);

        Assert.Equal([caster], ctrl._ShadowProjectors);
        Assert.Equal(2, draws.Count);
        Matrix4x4 projector = draws.Single(d => d.Model == receiver.Transform.LocalToWorldMatrix).Projector;
        Vector4 uv = Vector4.Transform(new Vector4(local, 1f), projector);
        Assert.True(Vector4.Distance(wanted, uv) < 1e-5f, $"{uv}, wanted {wanted}");
        Matrix4x4 second = draws.Single(d => d.Model != receiver.Transform.LocalToWorldMatrix).Projector;
        Assert.True(Vector4.Distance(wanted, Vector4.Transform(new Vector4(local, 1f), second)) > 0.01f);
        Assert.Same(ctrl._Tex, ctrl._ProjectorMaterialShadow!.GetTexture("_ShadowTex"));
    }

    [Fact]
    public void The_projector_camera_runs_only_while_casters_are_registered_and_receivers_are_drawn_only_with_both()
    {
        Camera eye = Eye();
        MeshFilter ground = Tagged("Ground", ShadowCameraCtrl.ReceiverTag, Vector3.Zero);
        ShadowCameraCtrl ctrl = Projector();
        Camera projector = ctrl._ProjectorCamera!;

        // no caster: camera off, no draws
        Assert.False(projector.Enabled);
        Assert.Empty(ProjectorDraws(eye, ctrl));

        // The tag keeps this object from being gathered, so it is registered by the explicit calls
        // alone. Adding it twice keeps one entry, so a single RemoveProjector is enough later.
        MeshFilter glider = Tagged("Glider", "Untagged", new Vector3(0f, 3f, 0f));
        ctrl.AddProjector(glider);
        ctrl.AddProjector(glider);
        Assert.Single(ctrl._ShadowProjectors);
        Assert.True(projector.Enabled);
        Assert.Single(ProjectorDraws(eye, ctrl));

        // The camera depends on casters only: it stays on without receivers, although nothing is
        // drawn with the projector material.
        ctrl.RemoveReceiver(ground);
        Assert.True(projector.Enabled);
        Assert.Empty(ProjectorDraws(eye, ctrl));

        ctrl.AddReceiver(ground);
        ctrl.AddReceiver(ground);
        Assert.Single(ctrl._ShadowReceivers);
        ctrl.RemoveProjector(glider);
        Assert.False(projector.Enabled);
        Assert.Empty(ProjectorDraws(eye, ctrl));

        ctrl.AddProjector(glider);
        Assert.True(projector.Enabled);
    }

    [Fact]
    public void The_projector_camera_is_set_up_to_draw_first_into_its_own_texture_with_the_caster_shader()
    {
        Tagged("Glider", ShadowCameraCtrl.CasterTag, Vector3.Zero);
        ShadowCameraCtrl ctrl = Projector(new Color32(128, 128, 128, 255));
        Camera cam = ctrl._ProjectorCamera!;

        Assert.Equal((CameraClearFlags.SolidColor, new Color(1f, 1f, 1f, 0f)), (cam.ClearFlags, cam.BackgroundColor));
        // A depth of float.MinValue sorts this camera ahead of others, so the texture is filled
        // before the main camera's receivers sample it.
        Assert.Equal((true, 1f, float.MinValue), (cam.Orthographic, cam.Aspect, cam.Depth));
        Assert.False(cam.AllowMsaa || cam.AllowHdr || cam.UseOcclusionCulling);
        Assert.Same(ctrl._Tex, cam.TargetTexture);
        Assert.Equal((1024, 1024, 0, RenderTextureFormat.ARGB32), (ctrl._Tex!.Width, ctrl._Tex.Height, ctrl._Tex.Depth, ctrl._Tex.Format));
        Assert.Equal(("RenderType", _casterShader), (cam.ReplacementTag, cam.ReplacementShader));
        Assert.Same(_projectorShader, ctrl._ProjectorMaterialShadow!.Shader);
        // The colour bytes reach the global as plain floats, 128f and not 128 / 255.
        Assert.Equal(new Color(128f, 128f, 128f, 255f), _f.Globals.GetColor("_ShadowColor"));
    }

    [Fact]
    public void Without_a_camera_on_its_object_nothing_is_drawn_and_that_is_said_once()
    {
        Camera eye = Eye();
        Tagged("Glider", ShadowCameraCtrl.CasterTag, Vector3.Zero);
        Tagged("Ground", ShadowCameraCtrl.ReceiverTag, Vector3.Zero);
        ShadowCameraCtrl ctrl = Projector(withCamera: false);

        // Two frames are rendered, since a message repeated per frame would only show from the
        // second on.
        Assert.Empty(ProjectorDraws(eye, ctrl));
        Assert.Empty(ProjectorDraws(eye, ctrl));
        Assert.Single(_f.Log, l => l.Message.Contains("need a camera", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(15f, 15f)]
    [InlineData(null, 6f)]
    public void The_shadow_distance_clip_sets_the_pipelines_distance_when_it_starts(float? stored, float expected)
    {
        FrameworkTypes.Register(_f.Engine);
        var fields = new Dictionary<string, SerializedValue>(StringComparer.Ordinal);
        // With null the field is left out altogether, so the second case checks the clip's default
        // of 6.
        if (stored is { } d)
        {
            fields["shadowDistance"] = SerializedValue.FromNumber(d);
        }

        PlayableAsset asset = _f.Engine.Timeline.ClipTypes.Create(nameof(ShadowDistancePlayableAsset), fields, "shadows");
        Assert.IsType<ShadowDistancePlayableAsset>(asset);
        var timeline = new TimelineAsset("Cut", [new TrackAsset("Shadows", [new TimelineClip(0.1, 1, "shadows", asset)])]);
        var go = new GameObject("Director");
        go.SetActive(false);
        SequenceDirector director = go.AddComponent<SequenceDirector>();
        (director.PlayOnAwake, director.PlayableAsset) = (false, timeline);
        go.SetActive(true);
        var pipeline = new RenderPipelineAsset([new RendererData("forward")]) { ShadowDistance = 50f };
        _f.Engine.Rendering.Pipeline = pipeline;

        director.Play();
        // The clip starts at 0.1, so after the first frame the pipeline still has 50. The four
        // frames after it carry the timeline past the start.
        _f.Frame();
        Assert.Equal(50f, pipeline.ShadowDistance);
        for (int i = 0; i < 4; i++)
        {
            _f.Frame();
        }

        Assert.Equal(expected, pipeline.ShadowDistance);
    }
}
