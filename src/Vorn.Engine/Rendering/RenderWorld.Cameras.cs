using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

public sealed partial class RenderWorld
{
    private readonly CameraMatrices[] _matrixStack = new CameraMatrices[MaxNestedRenders + 1];
    private DrawList? _shadowList;
    private RectInt? _screenViewport;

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

    private void RenderCameraCore(Camera camera)
    {
        if (_renderDepth >= MaxNestedRenders)
        {
            Engine.Log(LogKind.Error, $"Camera {camera.Name} is not drawn: cameras drawn from inside other renders go deeper than {MaxNestedRenders}.");
            return;
        }

        Camera? outer = _context.Camera;
        RenderTexture? temporary = null;
        RenderTexture? shadowMap = null;
        bool shadowsBefore = Globals.IsKeywordEnabled(ShadowsKeyword);
        _renderDepth++;
        try
        {
            _context.Camera = camera;
            BeginCameraRendering?.Invoke(_context, camera);
            _context.Camera = camera;

            RenderTexture? target = camera.TargetTexture is { IsDestroyed: false } t ? t : null;
            CameraMatrices matrices = MatricesOf(camera);
            CollectImageEffects(camera);
            RenderTexture? drawTarget = target;
            if (_effects.Count > 0 && matrices.Viewport.Width > 0 && matrices.Viewport.Height > 0)
            {
                temporary = Pool.Get(new RenderTextureDescriptor(matrices.Viewport.Width, matrices.Viewport.Height, RenderTextureFormat.Default, 24));
                drawTarget = temporary;
                matrices = matrices with { Viewport = new RectInt(0, 0, temporary.Width, temporary.Height) };
            }

            _matrixStack[_renderDepth - 1] = matrices;
            PublishCameraGlobals(camera, matrices);
            shadowMap = RenderMainLightShadows(camera, matrices);

            DrawList list = camera.DrawList;
            BuildCameraList(camera, list, matrices);

            IRenderDevice device = Device;
            device.SetRenderTarget(drawTarget);
            ClearFor(camera, matrices.Viewport);
            RunCommandBuffers(camera, CameraEvent.BeforeForwardOpaque, drawTarget);
            device.Draw(this, list, 0, list.OpaqueCount, matrices);
            RunCommandBuffers(camera, CameraEvent.AfterForwardOpaque, drawTarget);
            RunCommandBuffers(camera, CameraEvent.BeforeSkybox, drawTarget);
            RunCommandBuffers(camera, CameraEvent.AfterSkybox, drawTarget);
            RunCommandBuffers(camera, CameraEvent.BeforeForwardAlpha, drawTarget);
            device.Draw(this, list, list.OpaqueCount, list.Count - list.OpaqueCount, matrices);
            RunCommandBuffers(camera, CameraEvent.AfterForwardAlpha, drawTarget);
            RunCommandBuffers(camera, CameraEvent.BeforeImageEffects, drawTarget);
            drawTarget?.MarkDrawn();
            if (temporary is not null)
            {
                RunImageEffects(camera, temporary, target);
            }

            RunCommandBuffers(camera, CameraEvent.AfterImageEffects, target);
            RunCommandBuffers(camera, CameraEvent.AfterEverything, target);
            if (target is not null)
            {
                target.MarkDrawn();
                FinishTarget(target);
            }

            camera.LastRenderedFrame = FrameCount;
            EndCameraRendering?.Invoke(_context, camera);
        }
        catch (Exception e)
        {
            Engine.Log(LogKind.Exception, $"Rendering camera {camera.Name} failed: {e}");
        }
        finally
        {
            Pool.Release(temporary);
            Pool.Release(shadowMap);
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

    private void BuildCameraList(Camera camera, DrawList list, in CameraMatrices matrices)
    {
        Matrix4x4 cameraToWorld = MatrixMath.InverseOrIdentity(matrices.View);
        Vector3 forward = VectorMath.NormalizeSafe(Vector3.TransformNormal(-Vector3.UnitZ, cameraToWorld));
        list.Begin(camera, matrices.Position, forward, matrices.Far);
        list.Replacement = camera.ReplacementShader;
        list.ReplacementTag = camera.ReplacementTag;
        Frustum frustum = Frustum.FromMatrix(matrices.ViewProjection);
        int mask = camera.CullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            Renderer r = _renderers[i]!;
            if (!r.FrameReady || (mask & (1 << r.FrameLayer)) == 0 || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly
                || !frustum.Intersects(r.FrameBounds))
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

    private void ClearFor(Camera camera, RectInt viewport)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Device.Clear(true, true, camera.BackgroundColor, viewport);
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

    /// <summary>Draws the main light's shadow map for a camera and publishes it; null when shadows are off.</summary>
    private RenderTexture? RenderMainLightShadows(Camera camera, in CameraMatrices matrices)
    {
        Light? sun = FindMainLight();
        if (sun is null || sun.Shadows == LightShadows.None || Settings.ShadowDistance <= 0f)
        {
            Globals.DisableKeyword(ShadowsKeyword);
            return null;
        }

        // a sphere around the part of the view the shadows cover, seen along the light
        float distance = MathF.Min(Settings.ShadowDistance, camera.FarClipPlane);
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
        int size = Math.Clamp(Settings.ShadowResolution, 16, Math.Min(Device.MaxTextureSize, 8192));
        var shadow = new CameraMatrices(view, projection, center - lightForward * radius * 3f, 0.01f, radius * 6f, new RectInt(0, 0, size, size), false);

        DrawList list = _shadowList ??= new DrawList(this);
        list.Begin(null, shadow.Position, lightForward, shadow.Far);
        list.LightMode = BuiltinShaders.ShadowCasterMode;
        Frustum frustum = Frustum.FromMatrix(shadow.ViewProjection);
        int mask = camera.CullingMask & sun.CullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            Renderer r = _renderers[i]!;
            if (r.FrameReady && r.ShadowCastingMode != ShadowCastingMode.Off && (mask & (1 << r.FrameLayer)) != 0 && frustum.Intersects(r.FrameBounds))
            {
                r.AddDraws(list);
            }
        }

        list.Sort();
        RenderTexture map = Pool.Get(new RenderTextureDescriptor(size, size, RenderTextureFormat.Shadowmap, 24), TextureFilter.Point);
        IRenderDevice device = Device;
        device.SetRenderTarget(map);
        device.Clear(false, true, default, shadow.Viewport);
        device.Draw(this, list, 0, list.Count, shadow);
        map.MarkDrawn();
        Globals.SetTexture(s_shadowMap, map);
        Globals.SetMatrix(s_worldToShadow, shadow.ViewProjection);
        Globals.SetVector(s_shadowParams, new Vector4(Math.Clamp(sun.ShadowStrength, 0f, 1f), sun.ShadowBias, 0f, 0f));
        Globals.EnableKeyword(ShadowsKeyword);
        return map;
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
