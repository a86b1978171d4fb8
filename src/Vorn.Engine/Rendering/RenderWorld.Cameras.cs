using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

public sealed partial class RenderWorld
{
    private readonly CameraMatrices[] _matrixStack = new CameraMatrices[MaxNestedRenders + 1];
    private DrawList? _shadowList;
    private RectInt? _screenViewport;

    /// <summary>
    /// Raised for a camera whose own drawing and processing are done (post-processing and image effects
    /// included), right before its picture is copied to its target, or once its last pass wrote the target:
    /// where the part of its frame that the render scale changes ends, for timing it.
    /// </summary>
    internal event Action<Camera>? PictureFinished;

    /// <summary>The matrices of the camera being drawn (clip space outside a camera render).</summary>
    internal CameraMatrices CurrentMatrices => _renderDepth > 0 ? _matrixStack[_renderDepth - 1] : CameraMatrices.ClipSpace(FullViewport(ActiveRenderTexture));

    /// <summary>The matrices a camera draws with now, over the pixel rectangle of <paramref name="target"/>'s size.</summary>
    public CameraMatrices MatricesOf(Camera camera)
    {
        Matrix4x4 view = camera.WorldToCameraMatrix;
        Matrix4x4 cameraToWorld = MatrixMath.InverseOrIdentity(view);
        return new CameraMatrices(view, camera.ProjectionMatrix, cameraToWorld.Translation, camera.NearClipPlane, camera.FarClipPlane,
            camera.PixelRect, InvertCulling);
    }

    /// <summary>
    /// The share of its pixel size a camera draws its picture at: the pipeline's render scale for a world
    /// camera drawing to the screen; 1 for a camera drawing into a texture (it draws at that texture's size),
    /// a UI camera, or without a pipeline.
    /// </summary>
    public float RenderScaleOf(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return _pipeline is { } pipeline && camera.TargetTexture is not { IsDestroyed: false } && RendererFor(camera) is { IsUIRenderer: false }
            ? pipeline.RenderScale : 1f;
    }

    /// <summary>Draws a camera and, for a base camera of a pipeline, the overlays of its stack over it.</summary>
    private void RenderCameraCore(Camera camera)
    {
        CameraPipelineData? data = _pipeline is not null ? camera.GetComponent<CameraPipelineData>() : null;
        RenderTexture? target = camera.TargetTexture is { IsDestroyed: false } t ? t : null;
        if (data is null || data.CameraStack.Count == 0 || data.RenderType == CameraRenderType.Overlay)
        {
            RenderOneCamera(camera, target, overlay: false);
            return;
        }

        RenderOneCamera(camera, target, overlay: false);
        List<Camera> stack = data.CameraStack;
        for (int i = 0; i < stack.Count; i++)
        {
            Camera overlay = stack[i];
            if (overlay is { IsDestroyed: false, IsActiveAndEnabled: true } && !ReferenceEquals(overlay, camera)
                && overlay.GetComponent<CameraPipelineData>() is { RenderType: CameraRenderType.Overlay })
            {
                RenderOneCamera(overlay, target, overlay: true);
            }
        }
    }

    /// <summary>
    /// Draws one camera into <paramref name="target"/> (the screen when null). Without a pipeline, or for a
    /// camera that draws over another's picture, it draws straight into the target; a pipeline camera that
    /// clears its colour draws into a picture of its own first (at the render scale when it draws to the screen, high-range when HDR
    /// is on, multisampled as the pipeline asks) whenever post-processing, image effects, copies,
    /// multisampling or a scale other than 1 need one.
    /// </summary>
    private void RenderOneCamera(Camera camera, RenderTexture? target, bool overlay)
    {
        if (_renderDepth >= MaxNestedRenders)
        {
            Engine.Log(LogKind.Error, $"Camera {camera.Name} is not drawn: cameras drawn from inside other renders go deeper than {MaxNestedRenders}.");
            return;
        }

        Camera? outer = _context.Camera;
        var pass = new CameraPass { Camera = camera, Target = target, Overlay = overlay };
        bool shadowsBefore = Globals.IsKeywordEnabled(ShadowsKeyword);
        _renderDepth++;
        try
        {
            _context.Camera = camera;
            BeginCameraRendering?.Invoke(_context, camera);
            _context.Camera = camera;

            PlanCamera(ref pass);
            TakePicture(ref pass);
            PrepareCamera(ref pass);
            DrawOpaquePart(ref pass);
            DrawTransparentPart(ref pass);
            FinishCamera(ref pass);

            camera.LastRenderedFrame = FrameCount;
            EndCameraRendering?.Invoke(_context, camera);
        }
        catch (Exception e)
        {
            Engine.Log(LogKind.Exception, $"Rendering camera {camera.Name} failed: {e}");
        }
        finally
        {
            if (pass.Frame is { } frame)
            {
                FinishFrame(pass.Renderer!, frame);
            }

            Pool.Release(pass.Picture);
            Pool.Release(pass.ShadowMap);
            Globals.SetKeyword(ShadowsKeyword, shadowsBefore);
            _renderDepth--;
            _context.Camera = outer;
            if (outer is not null && _renderDepth > 0)
            {
                // a camera drawn from inside another's render leaves the outer one's values as they were
                PublishCameraGlobals(outer, _matrixStack[_renderDepth - 1]);
            }
        }
    }

    /// <summary>The camera's renderer and matrices, and what its render needs: post-processing, copies, scale, range, samples.</summary>
    private void PlanCamera(ref CameraPass pass)
    {
        Camera camera = pass.Camera;
        RenderPipelineAsset? pipeline = _pipeline;
        pass.Pipeline = pipeline;
        pass.Data = pipeline is not null ? camera.GetComponent<CameraPipelineData>() : null;
        PipelineRenderer? renderer = pipeline?.GetRenderer(pass.Data?.RendererIndex ?? -1);
        pass.Renderer = renderer;
        pass.Matrices = MatricesOf(camera);
        if (pass.Overlay)
        {
            (int tw, int th) = pass.Target is not null ? (pass.Target.Width, pass.Target.Height) : ScreenSize;
            pass.Matrices = pass.Matrices with { Viewport = camera.PixelRectIn(tw, th) };
        }

        CollectImageEffects(camera);
        pass.Scale = 1f;
        pass.Samples = 1;
        if (pipeline is null || renderer is null)
        {
            return;
        }

        pass.CopyTransparent = RequiresTransparentCopy(pass.Data, renderer);
        if (!pass.Overlay && ClearsColor(camera))
        {
            pass.Post = RendersPostProcessing(camera, renderer);
            pass.Scale = RenderScaleOf(camera);
            pass.Hdr = pipeline.SupportsHDR && camera.AllowHdr && !renderer.IsUIRenderer;
            pass.Samples = camera.AllowMsaa ? pipeline.EffectiveMsaaSamples : 1;
            pass.Copies = !renderer.IsUIRenderer && (pipeline.SupportsCameraOpaqueTexture || pipeline.SupportsCameraDepthTexture);
            pass.PostDepth = pass.Post && Volumes.DepthOfField.IsActive;
        }
    }

    /// <summary>The camera's own picture to draw into, when anything after the draws needs one; else it draws into its target.</summary>
    private void TakePicture(ref CameraPass pass)
    {
        pass.Viewport = pass.Matrices.Viewport;
        pass.DrawTarget = pass.Target;
        RectInt viewport = pass.Viewport;
        if ((_effects.Count > 0 || pass.Post || pass.Copies || pass.Hdr || pass.Samples > 1 || pass.Scale != 1f) && viewport.Width > 0 && viewport.Height > 0)
        {
            int w = Math.Clamp((int)MathF.Round(viewport.Width * pass.Scale), 1, Math.Min(Device.MaxTextureSize, Texture.MaxSize));
            int h = Math.Clamp((int)MathF.Round(viewport.Height * pass.Scale), 1, Math.Min(Device.MaxTextureSize, Texture.MaxSize));
            pass.Picture = Pool.Get(new RenderTextureDescriptor(w, h, pass.Hdr ? RenderTextureFormat.DefaultHDR : RenderTextureFormat.Default, 24,
                MsaaSamples: pass.Samples));
            pass.DrawTarget = pass.Picture;
            pass.Matrices = pass.Matrices with { Viewport = new RectInt(0, 0, w, h) };
        }
    }

    /// <summary>The camera's values and shadows published, its list built, the pipeline's frame filled, the target bound and cleared.</summary>
    private void PrepareCamera(ref CameraPass pass)
    {
        Camera camera = pass.Camera;
        _matrixStack[_renderDepth - 1] = pass.Matrices;
        PublishCameraGlobals(camera, pass.Matrices);
        if ((pass.Renderer is null || pass.Renderer.DrawsShadows) && SamplesMainLightShadows(camera))
        {
            pass.ShadowMap = RenderMainLightShadows(camera, pass.Matrices);
        }
        else
        {
            Globals.DisableKeyword(ShadowsKeyword);
        }

        BuildCameraList(camera, camera.DrawList, pass.Matrices, pass.Renderer);
        if (pass.Renderer is not null)
        {
            PipelineFrame frame = FrameAt(_renderDepth - 1);
            frame.Camera = camera;
            frame.Matrices = pass.Matrices;
            frame.Renderer = pass.Renderer;
            frame.Target = pass.DrawTarget;
            frame.Passes.Clear();
            pass.Frame = frame;
            pass.Renderer.SetupCamera(frame);
            pass.Renderer.TakeQueued(frame);
            RenderTextureDescriptor described = pass.DrawTarget?.Descriptor
                ?? new RenderTextureDescriptor(Math.Max(1, pass.Matrices.Viewport.Width), Math.Max(1, pass.Matrices.Viewport.Height));
            for (int i = 0; i < frame.Passes.Count; i++)
            {
                frame.Passes[i].Configure(frame, described);
            }
        }

        Device.SetRenderTarget(pass.DrawTarget);
        ClearFor(pass.Overlay ? CameraClearFlags.Depth : camera.ClearFlags, camera.BackgroundColor, pass.Matrices.Viewport);
    }

    /// <summary>The opaque draws with the events around them, then the opaque and depth copies the pipeline asks for.</summary>
    private void DrawOpaquePart(ref CameraPass pass)
    {
        Camera camera = pass.Camera;
        DrawList list = camera.DrawList;
        RenderTexture? drawTarget = pass.DrawTarget;
        RunCommandBuffers(camera, CameraEvent.BeforeForwardOpaque, drawTarget);
        RunFeatures(pass.Renderer, RenderPassEvent.BeforeRenderingOpaques, pass.Frame, drawTarget);
        DrawRange(Device, list, 0, list.OpaqueCount, pass.Matrices);
        RunFeatures(pass.Renderer, RenderPassEvent.AfterRenderingOpaques, pass.Frame, drawTarget);
        RunCommandBuffers(camera, CameraEvent.AfterForwardOpaque, drawTarget);
        if ((!pass.Copies && !pass.PostDepth) || pass.Picture is not { } picture)
        {
            return;
        }

        if (pass.Copies && pass.Pipeline!.SupportsCameraOpaqueTexture)
        {
            CopyCameraTexture(picture, pass.Matrices.Viewport, ref _opaqueCopy, s_cameraOpaqueTexture, Downsampling.None);
        }

        if (pass.PostDepth || pass.Pipeline!.SupportsCameraDepthTexture)
        {
            DrawCameraDepth(camera, pass.Matrices, picture);
            pass.Depth = _depthCopy;
        }

        Device.SetRenderTarget(drawTarget);
    }

    /// <summary>The transparent draws with the events around them, then the transparent copy the pipeline asks for.</summary>
    private void DrawTransparentPart(ref CameraPass pass)
    {
        Camera camera = pass.Camera;
        DrawList list = camera.DrawList;
        RenderTexture? drawTarget = pass.DrawTarget;
        RunCommandBuffers(camera, CameraEvent.BeforeSkybox, drawTarget);
        RunCommandBuffers(camera, CameraEvent.AfterSkybox, drawTarget);
        RunCommandBuffers(camera, CameraEvent.BeforeForwardAlpha, drawTarget);
        RunFeatures(pass.Renderer, RenderPassEvent.BeforeRenderingTransparents, pass.Frame, drawTarget);
        DrawRange(Device, list, list.OpaqueCount, list.Count - list.OpaqueCount, pass.Matrices);
        RunFeatures(pass.Renderer, RenderPassEvent.AfterRenderingTransparents, pass.Frame, drawTarget);
        RunCommandBuffers(camera, CameraEvent.AfterForwardAlpha, drawTarget);
        if (!pass.CopyTransparent)
        {
            return;
        }

        // from the camera's picture, its target, or the part of the screen it drew
        if (pass.Renderer!.IsUIRenderer)
        {
            CopyCameraTexture(drawTarget, pass.Matrices.Viewport, ref _uiTransparentCopy, s_uiTransparentTexture, pass.Pipeline!.UITransparentDownsampling);
        }
        else
        {
            CopyCameraTexture(drawTarget, pass.Matrices.Viewport, ref _transparentCopy, s_cameraTransparentTexture, pass.Pipeline!.TransparentDownsampling);
        }

        Device.SetRenderTarget(drawTarget);
    }

    /// <summary>Image effects and post-processing into the target, the last events and features, the target's mips.</summary>
    private void FinishCamera(ref CameraPass pass)
    {
        Camera camera = pass.Camera;
        RenderTexture? target = pass.Target;
        RunCommandBuffers(camera, CameraEvent.BeforeImageEffects, pass.DrawTarget);
        RunFeatures(pass.Renderer, RenderPassEvent.BeforeRenderingPostProcessing, pass.Frame, pass.DrawTarget);
        pass.DrawTarget?.MarkDrawn();
        if (pass.Picture is not null)
        {
            FinishPicture(camera, pass.Picture, target, pass.Post, pass.Depth, pass.Viewport);
        }
        else
        {
            PictureFinished?.Invoke(camera);
        }

        RunCommandBuffers(camera, CameraEvent.AfterImageEffects, target);
        if (pass.Frame is { } frame)
        {
            frame.Target = target;
            frame.Matrices = pass.Matrices with { Viewport = pass.Viewport };
            RunFeatures(pass.Renderer, RenderPassEvent.AfterRendering, frame, target);
        }

        RunCommandBuffers(camera, CameraEvent.AfterEverything, target);
        if (target is not null)
        {
            target.MarkDrawn();
            FinishTarget(target);
        }
    }

    /// <summary>What one camera's render decided and holds, handed from stage to stage.</summary>
    private struct CameraPass
    {
        public Camera Camera;
        public RenderTexture? Target;
        public bool Overlay;
        public RenderPipelineAsset? Pipeline;
        public CameraPipelineData? Data;
        public PipelineRenderer? Renderer;
        public CameraMatrices Matrices;

        /// <summary>The pixel rectangle in the target, before a picture of the camera's own replaced it in <see cref="Matrices"/>.</summary>
        public RectInt Viewport;
        public bool Post;
        public bool CopyTransparent;
        public bool Copies;

        /// <summary>Post-processing reads the camera's depth (depth of field).</summary>
        public bool PostDepth;
        public RenderTexture? Depth;
        public float Scale;
        public bool Hdr;
        public int Samples;

        /// <summary>The camera's own picture from the pool, or none when it draws straight into its target.</summary>
        public RenderTexture? Picture;
        public RenderTexture? DrawTarget;
        public RenderTexture? ShadowMap;
        public PipelineFrame? Frame;
    }

    /// <summary>
    /// Image effects, then post-processing or a plain (scaling) copy, from the camera's picture into its
    /// target. Post-processing works at the picture's size: a scaled picture is processed into one of the
    /// same size and only the last copy draws at the target's size.
    /// </summary>
    private void FinishPicture(Camera camera, RenderTexture picture, RenderTexture? target, bool post, RenderTexture? depth, RectInt viewport)
    {
        RenderTexture source = picture;
        RenderTexture? processed = null;
        RenderTexture? graded = null;
        try
        {
            if (_effects.Count > 0)
            {
                if (!post)
                {
                    RunImageEffects(camera, picture, target);
                    PictureFinished?.Invoke(camera);
                    return;
                }

                processed = Pool.Get(picture.Descriptor);
                RunImageEffects(camera, picture, processed);
                source = processed;
            }

            if (post)
            {
                bool scaled = picture.Width != viewport.Width || picture.Height != viewport.Height;
                graded = scaled ? Pool.Get(new RenderTextureDescriptor(picture.Width, picture.Height)) : null;
                _screenViewport = target is null && !scaled ? viewport : null;
                PostProcessing.Render(source, graded ?? target, _pipeline!, Volumes, depth, viewport.Width, viewport.Height);
                if (graded is null)
                {
                    PictureFinished?.Invoke(camera);
                    return;
                }

                source = graded;
            }

            PictureFinished?.Invoke(camera);
            _screenViewport = target is null ? viewport : null;
            Blit(source, target);
        }
        finally
        {
            _screenViewport = null;
            Pool.Release(processed);
            Pool.Release(graded);
        }
    }

    private void FinishFrame(PipelineRenderer renderer, PipelineFrame frame)
    {
        try
        {
            renderer.FinishCamera(frame);
        }
        catch (Exception e)
        {
            Engine.Log(LogKind.Exception, $"Finishing camera {frame.Camera.Name} failed: {e}");
        }

        frame.Passes.Clear();
    }

    private void RunFeatures(PipelineRenderer? renderer, RenderPassEvent evt, PipelineFrame? frame, RenderTexture? target)
    {
        if (renderer is null || frame is null)
        {
            return;
        }

        renderer.ExecuteFeatures(evt, frame);
        Device.SetRenderTarget(target);
    }

    private void BuildCameraList(Camera camera, DrawList list, in CameraMatrices matrices, PipelineRenderer? renderer)
    {
        Matrix4x4 cameraToWorld = MatrixMath.InverseOrIdentity(matrices.View);
        Vector3 forward = VectorMath.NormalizeSafe(Vector3.TransformNormal(-Vector3.UnitZ, cameraToWorld));
        list.Begin(camera, matrices.Position, forward, matrices.Far);
        list.Replacement = camera.ReplacementShader;
        list.ReplacementTag = camera.ReplacementTag;
        if (renderer is not null)
        {
            list.OpaqueLayerMask = renderer.OpaqueLayerMask;
            list.TransparentLayerMask = renderer.TransparentLayerMask;
            list.TransparentReceivesShadows = renderer.TransparentReceivesShadows;
            list.UIOrder = renderer.IsUIRenderer;
        }

        Frustum frustum = Frustum.FromMatrix(camera.HasCullingMatrixOverride ? camera.CullingMatrix : matrices.ViewProjection);
        int mask = camera.CullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            if (!InView(i, mask, frustum, ShadowCastingMode.ShadowsOnly, out Renderer r))
            {
                continue;
            }

            r.MarkVisible(FrameCount);
            r.AddDraws(list);
        }

        for (int i = 0; i < _sources.Count; i++)
        {
            IDrawSource source = _sources[i];
            try
            {
                source.Collect(camera, list);
            }
            catch (Exception e)
            {
                Engine.Log(LogKind.Exception, $"A draw source of camera {camera.Name} failed: {e}");
            }
        }

        AddImmediateDraws(camera, list, frustum);
        list.Sort();
    }

    private void ClearFor(CameraClearFlags flags, Color background, RectInt viewport)
    {
        switch (flags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Device.Clear(true, true, background, viewport);
                break;
            case CameraClearFlags.Depth:
                Device.Clear(false, true, default, viewport);
                break;
        }
    }

    private void RunCommandBuffers(Camera camera, CameraEvent evt, RenderTexture? target)
    {
        List<CommandBuffer>? buffers = camera.CommandBuffersAt(evt);
        if (buffers is null || buffers.Count == 0)
        {
            return;
        }

        for (int i = 0; i < buffers.Count; i++)
        {
            ExecuteCommandBuffer(buffers[i], target);
        }

        Device.SetRenderTarget(target);
    }

    private void CollectImageEffects(Camera camera)
    {
        _effects.Clear();
        GameObject go = camera.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is IImageEffect effect and Behaviour { IsActiveAndEnabled: true })
            {
                _effects.Add(effect);
            }
        }
    }

    private void RunImageEffects(Camera camera, RenderTexture picture, RenderTexture? target)
    {
        // copied out: an effect may draw another camera, which collects its own effects into the same list
        int count = _effects.Count;
        IImageEffect[] effects = System.Buffers.ArrayPool<IImageEffect>.Shared.Rent(count);
        _effects.CopyTo(effects);
        RenderTexture source = picture;
        try
        {
            for (int i = 0; i < count; i++)
            {
                bool last = i == count - 1;
                RenderTexture? destination = last ? target : Pool.Get(picture.Descriptor);
                _screenViewport = last && target is null ? camera.PixelRect : null;
                try
                {
                    effects[i].OnRenderImage(source, destination);
                }
                catch (Exception e)
                {
                    Engine.Log(LogKind.Exception, $"An image effect of camera {camera.Name} failed: {e}");
                    Blit(source, destination, null, 0);
                }

                if (!ReferenceEquals(source, picture))
                {
                    Pool.Release(source);
                }

                if (destination is not null)
                {
                    source = destination;
                }
            }
        }
        finally
        {
            _screenViewport = null;
            Array.Clear(effects, 0, count);
            System.Buffers.ArrayPool<IImageEffect>.Shared.Return(effects);
        }
    }

    /// <summary>
    /// False for a camera drawing everything with a replacement shader that has no main-light-shadow variant
    /// (a mask or data camera): none of its draws would read a shadow map drawn for it.
    /// </summary>
    private static bool SamplesMainLightShadows(Camera camera) => camera.ReplacementShader is not { } replacement || replacement.ShadowsBit >= 0;

    /// <summary>Draws the main light's shadow map for a camera and publishes it; null when shadows are off.</summary>
    private RenderTexture? RenderMainLightShadows(Camera camera, in CameraMatrices matrices)
    {
        Light? sun = FindMainLight();
        float shadowDistance = _pipeline?.ShadowDistance ?? Settings.ShadowDistance;
        if (sun is null || sun.Shadows == LightShadows.None || Quality.Shadows == ShadowQuality.Disable || shadowDistance <= 0f || _pipeline is { SupportsMainLightShadows: false })
        {
            Globals.DisableKeyword(ShadowsKeyword);
            return null;
        }

        // a sphere around the part of the view the shadows cover, seen along the light
        float distance = MathF.Min(shadowDistance, camera.FarClipPlane);
        Matrix4x4 inverse = MatrixMath.InverseOrIdentity(matrices.ViewProjection);
        float farDepth = DepthOf(matrices.Projection, distance);
        Vector3 center = Vector3.Zero;
        Span<Vector3> corners = stackalloc Vector3[8];
        int k = 0;
        for (int z = 0; z < 2; z++)
        {
            for (int y = -1; y <= 1; y += 2)
            {
                for (int x = -1; x <= 1; x += 2)
                {
                    corners[k] = MatrixMath.MultiplyPoint(inverse, new Vector3(x, y, z == 0 ? -1f : farDepth));
                    center += corners[k++];
                }
            }
        }

        center /= 8f;
        float radius = 0f;
        foreach (Vector3 c in corners)
        {
            radius = MathF.Max(radius, Vector3.Distance(c, center));
        }

        radius = MathF.Max(radius, 0.01f);
        Quaternion rotation = sun.Transform.Rotation;
        Vector3 lightForward = Vector3.Transform(Vector3.UnitZ, rotation);
        Matrix4x4 view = MatrixMath.WorldToCamera(center - lightForward * radius * 3f, rotation);
        Matrix4x4 projection = MatrixMath.Orthographic(-radius, radius, -radius, radius, 0.01f, radius * 6f);
        int size = Math.Clamp(_pipeline?.MainLightShadowmapResolution ?? Settings.ShadowResolution, 16, Math.Min(Device.MaxTextureSize, 8192));
        var shadow = new CameraMatrices(view, projection, center - lightForward * radius * 3f, 0.01f, radius * 6f, new RectInt(0, 0, size, size), false);

        DrawList list = _shadowList ??= new DrawList(this);
        BuildCasterList(list, shadow, camera.CullingMask & sun.CullingMask, drawShadowsOnly: true);
        RenderTexture map = Pool.Get(new RenderTextureDescriptor(size, size, RenderTextureFormat.Shadowmap, 24), TextureFilter.Point);
        IRenderDevice device = Device;
        device.SetRenderTarget(map);
        device.Clear(false, true, default, shadow.Viewport);
        DrawRange(device, list, 0, list.Count, shadow);
        map.MarkDrawn();
        Globals.SetTexture(s_shadowMap, map);
        Globals.SetMatrix(s_worldToShadow, shadow.ViewProjection);
        Globals.SetVector(s_shadowParams, new Vector4(Math.Clamp(sun.ShadowStrength, 0f, 1f), sun.ShadowBias, 0f, 0f));
        Globals.EnableKeyword(ShadowsKeyword);
        return map;
    }

    /// <summary>
    /// Fills a list with the depth passes of the renderers of <paramref name="mask"/> in view: the shadow
    /// casters for a shadow map (<paramref name="drawShadowsOnly"/>), else what the camera itself shows.
    /// </summary>
    private void BuildCasterList(DrawList list, in CameraMatrices view, int mask, bool drawShadowsOnly)
    {
        Matrix4x4 viewToWorld = MatrixMath.InverseOrIdentity(view.View);
        list.Begin(null, view.Position, VectorMath.NormalizeSafe(Vector3.TransformNormal(-Vector3.UnitZ, viewToWorld)), view.Far);
        list.LightMode = BuiltinShaders.ShadowCasterMode;
        Frustum frustum = Frustum.FromMatrix(view.ViewProjection);
        ShadowCastingMode excluded = drawShadowsOnly ? ShadowCastingMode.Off : ShadowCastingMode.ShadowsOnly;
        for (int i = 0; i < _renderers.Count; i++)
        {
            if (InView(i, mask, frustum, excluded, out Renderer r))
            {
                r.AddDraws(list);
            }
        }

        list.Sort();
    }

    /// <summary>The clip-space depth of a point <paramref name="distance"/> in front of a camera with this projection.</summary>
    private static float DepthOf(in Matrix4x4 projection, float distance)
    {
        float z = -distance;
        float clipZ = z * projection.M33 + projection.M43;
        float clipW = z * projection.M34 + projection.M44;
        return MathF.Abs(clipW) > 1e-20f ? Math.Clamp(clipZ / clipW, -1f, 1f) : 1f;
    }

    private void FinishTarget(RenderTexture target)
    {
        if (target.UseMipMap && target.AutoGenerateMips)
        {
            Device.GenerateMips(target);
        }
    }

    private static RectInt FullViewport(RenderTexture? target) => target is null ? default : new RectInt(0, 0, target.Width, target.Height);
}
