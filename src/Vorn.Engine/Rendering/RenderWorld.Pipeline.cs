using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Rendering.PostProcessing;

namespace Vorn.Engine.Rendering;

public sealed partial class RenderWorld
{
    public const string CameraOpaqueTextureName = "_CameraOpaqueTexture";
    public const string CameraDepthTextureName = "_CameraDepthTexture";
    public const string CameraTransparentTextureName = "_CameraTransparentTexture";
    public const string UICameraTransparentTextureName = "_UICameraTransparentTexture";

    private static readonly int s_cameraOpaqueTexture = ShaderIds.PropertyToID(CameraOpaqueTextureName);
    private static readonly int s_cameraDepthTexture = ShaderIds.PropertyToID(CameraDepthTextureName);
    private static readonly int s_cameraTransparentTexture = ShaderIds.PropertyToID(CameraTransparentTextureName);
    private static readonly int s_uiTransparentTexture = ShaderIds.PropertyToID(UICameraTransparentTextureName);

    private readonly PipelineFrame?[] _frames = new PipelineFrame?[MaxNestedRenders + 1];
    private RenderPipelineAsset? _pipeline;
    private PostProcessPass? _post;
    private RenderTexture? _opaqueCopy;
    private RenderTexture? _depthCopy;
    private RenderTexture? _transparentCopy;
    private RenderTexture? _uiTransparentCopy;

    /// <summary>
    /// The render pipeline in use: its settings and renderers decide what each camera draws (render scale,
    /// HDR, post-processing, shadows, light counts, layers, camera stacks, copied camera textures). Null
    /// draws every camera plainly, at full size.
    /// </summary>
    public RenderPipelineAsset? Pipeline
    {
        get => _pipeline;
        set
        {
            if (ReferenceEquals(_pipeline, value))
            {
                return;
            }

            if (_pipeline is not null)
            {
                _pipeline.DisposeRenderers();
                _pipeline.Log = null;
            }

            _pipeline = value;
            if (value is not null)
            {
                value.Log = Log;
            }
        }
    }

    /// <summary>The post-processing volumes and the settings they blend to this frame.</summary>
    public VolumeStack Volumes { get; } = new();

    /// <summary>The pipeline renderer a camera draws with, or null without a pipeline.</summary>
    public PipelineRenderer? RendererFor(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return _pipeline?.GetRenderer(camera.GetComponent<CameraPipelineData>()?.RendererIndex ?? -1);
    }

    /// <summary>
    /// Whether the camera runs the post-processing stack this frame. A camera drawing with a replacement
    /// shader draws data for other passes (a shadow mask, say), not a picture to grade, so it never does.
    /// </summary>
    public bool RendersPostProcessing(Camera camera, PipelineRenderer? renderer) =>
        _pipeline is { EnablePostProcess: true } && renderer is { DrawsPostProcessing: true } && camera.ReplacementShader is null
        && camera.GetComponent<CameraPipelineData>() is { RenderPostProcessing: true } && Volumes.HasActiveEffects;

    internal void DrawRenderers(PipelineFrame frame, int layerMask, int queueMin, int queueMax, Material? overrideMaterial, int overridePass, DepthState? depth)
    {
        CameraMatrices m = frame.Matrices;
        DrawList list = BeginScratch();
        try
        {
            Matrix4x4 cameraToWorld = MatrixMath.InverseOrIdentity(m.View);
            list.Begin(frame.Camera, m.Position, VectorMath.NormalizeSafe(Vector3.TransformNormal(-Vector3.UnitZ, cameraToWorld)), m.Far);
            list.QueueMin = queueMin;
            list.QueueMax = queueMax;
            list.OverrideMaterial = overrideMaterial;
            list.OverridePass = overridePass;
            list.DepthOverride = depth;
            Frustum frustum = Frustum.FromMatrix(m.ViewProjection);
            int mask = frame.Camera.CullingMask & layerMask;
            for (int i = 0; i < _renderers.Count; i++)
            {
                if (InView(i, mask, frustum, ShadowCastingMode.ShadowsOnly, out Renderer r))
                {
                    r.AddDraws(list);
                }
            }

            list.Sort();
            Device.SetRenderTarget(frame.Target);
            DrawRange(Device, list, 0, list.Count, m);
        }
        finally
        {
            EndScratch();
        }
    }

    internal void ClearFrameTarget(PipelineFrame frame, bool depth, bool color)
    {
        Device.SetRenderTarget(frame.Target);
        Device.Clear(color, depth, Color.Black, frame.Matrices.Viewport);
    }

    /// <summary>
    /// Copies what the frame's camera drew so far (its picture, or its part of the screen) into
    /// <paramref name="into"/>, scaled to that texture's size.
    /// </summary>
    public void CopyFrameTarget(PipelineFrame frame, RenderTexture into)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(into);
        if (frame.Target is { } picture)
        {
            Blit(picture, into);
        }
        else
        {
            RectInt rect = frame.Matrices.Viewport;
            RenderTexture screen = Pool.Get(new RenderTextureDescriptor(Math.Max(1, rect.Width), Math.Max(1, rect.Height)));
            try
            {
                Device.CopyScreen(rect, screen);
                screen.MarkDrawn();
                Blit(screen, into);
            }
            finally
            {
                Pool.Release(screen);
            }
        }

        into.MarkDrawn();
        Device.SetRenderTarget(frame.Target);
    }

    private PipelineFrame FrameAt(int depth) => _frames[depth] ??= new PipelineFrame(this);

    private static bool ClearsColor(Camera camera) => camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;

    /// <summary>Whether a camera with this option copies its picture after the transparent pass.</summary>
    private bool RequiresTransparentCopy(CameraPipelineData? data, PipelineRenderer renderer)
    {
        CameraOverrideOption option = data?.RequiresTransparentTexture ?? CameraOverrideOption.UsePipelineSettings;
        if (option != CameraOverrideOption.UsePipelineSettings)
        {
            return option == CameraOverrideOption.On;
        }

        return renderer.IsUIRenderer ? _pipeline!.SupportsUICameraTransparentTexture : _pipeline!.SupportsCameraTransparentTexture;
    }

    /// <summary>
    /// Copies a camera's picture (a render texture, or the screen's <paramref name="screenRect"/> when null)
    /// into a kept texture published under <paramref name="nameId"/>, at the given downsampling.
    /// </summary>
    private void CopyCameraTexture(RenderTexture? picture, RectInt screenRect, ref RenderTexture? kept, int nameId, Downsampling downsampling)
    {
        int divisor = downsampling switch
        {
            Downsampling.TwoTimesBilinear => 2,
            Downsampling.FourTimesBox or Downsampling.FourTimesBilinear => 4,
            _ => 1,
        };
        (int w, int h) = picture is not null ? (picture.Width, picture.Height) : (Math.Max(1, screenRect.Width), Math.Max(1, screenRect.Height));
        RenderTexture? screen = null;
        if (picture is null)
        {
            screen = Pool.Get(new RenderTextureDescriptor(w, h));
            Device.CopyScreen(screenRect, screen);
            screen.MarkDrawn();
            picture = screen;
        }

        try
        {
            Pool.Release(kept);
            var descriptor = new RenderTextureDescriptor(Math.Max(1, w / divisor), Math.Max(1, h / divisor), picture.Descriptor.ColorFormat);
            RenderTexture copy = Pool.Get(descriptor);
            kept = copy;
            if (divisor == 1)
            {
                CopyTexture(picture, copy);
            }
            else if (downsampling == Downsampling.FourTimesBox)
            {
                Blit(picture, copy, PostProcessing.Material, BuiltinShaders.BoxDownsamplePass);
            }
            else
            {
                Blit(picture, copy);
            }

            Globals.SetTexture(nameId, copy);
        }
        finally
        {
            Pool.Release(screen);
        }
    }

    /// <summary>Draws the depth of what the camera sees into a kept depth texture, "_CameraDepthTexture".</summary>
    private void DrawCameraDepth(Camera camera, in CameraMatrices matrices, RenderTexture picture)
    {
        Pool.Release(_depthCopy);
        RenderTexture depth = Pool.Get(new RenderTextureDescriptor(picture.Width, picture.Height, RenderTextureFormat.Depth, 24), TextureFilter.Point);
        _depthCopy = depth;
        DrawList list = _depthList ??= new DrawList(this);
        BuildCasterList(list, matrices, camera.CullingMask, drawShadowsOnly: false);
        IRenderDevice device = Device;
        device.SetRenderTarget(depth);
        device.Clear(false, true, default, matrices.Viewport);
        DrawRange(device, list, 0, list.Count, matrices);
        depth.MarkDrawn();
        Globals.SetTexture(s_cameraDepthTexture, depth);
    }

    private DrawList? _depthList;

    private PostProcessPass PostProcessing => _post ??= new PostProcessPass(this);

    /// <summary>Gives back the kept camera copies (a world without a pipeline keeps none).</summary>
    private void ReleaseCameraCopies()
    {
        Pool.Release(_opaqueCopy);
        Pool.Release(_depthCopy);
        Pool.Release(_transparentCopy);
        Pool.Release(_uiTransparentCopy);
        _opaqueCopy = _depthCopy = _transparentCopy = _uiTransparentCopy = null;
    }
}
