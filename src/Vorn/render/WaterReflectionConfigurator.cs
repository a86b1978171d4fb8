using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Render;

/// <summary>
/// Planar reflections for water planes. The scripts register pairs of a camera and a plane object; one
/// hidden camera renders the scene mirrored about each plane, cut at the plane by an oblique near plane,
/// into a small texture just before the registered camera renders, and the plane's own materials get it as
/// "_WaterReflectTex". Planes whose height truncates to the same whole number share a texture; textures are
/// recycled through a small pool over the engine's temporary textures.
/// </summary>
/// <remarks>
/// Thread: main only; the reflection renders from the render world's begin-camera event, inside the frame's
/// camera loop. A texture is given back to the pool only when no plane holds it any more, and each is
/// released once; the pool is emptied at every set-up, so nothing waits there longer than a frame.
/// </remarks>
public sealed class WaterReflectionConfigurator : Behaviour, ITemplateFields
{
    public const string ReflectTextureName = "_WaterReflectTex";
    public const string ReflectionCameraName = "ReflectionCamera";
    public const string ReflectionSceneName = "GuiScene";

    /// <summary>How far past the plane's outline on the screen the reflection still draws (clip-space units), for the ripple.</summary>
    private const float CullMargin = 0.15f;

    private static int s_waterReflectTexPpid = -1;

    private readonly HashSet<RenderTexture> _releasedScratch = new(ReferenceEqualityComparer.Instance);
    private readonly Vorn.Engine.Mathematics.Plane[] _frustum = new Vorn.Engine.Mathematics.Plane[6];
    private Action<RenderContext, Camera>? _handler;
    private RenderWorld? _subscribed;
    private float _renderScale = 0.3f;
    private bool _warnedNoTarget;

    /// <summary>Size of a reflection texture relative to the camera's pixel size, kept within (0, 1].</summary>
    public float renderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 1e-3f, 1f) : 0.3f;
    }

    public float clipPlaneOffset = 0.07f;

    public List<TargetPlane> targetPlanes = [];

    /// <summary>Whole-number plane height → the texture used for it; rebuilt at each set-up.</summary>
    public Dictionary<int, RenderTexture> y2RTs = new();

    /// <summary>Scratch set of the textures held by dropped planes.</summary>
    public Dictionary<RenderTexture, bool> errorPlaneRTs = new(ReferenceEqualityComparer.Instance);

    public bool respondToRoughness = true;

    public bool useFixedMatrix;

    /// <summary>The view used while <see cref="useFixedMatrix"/> is on; follows the camera while it is off.</summary>
    public Matrix4x4 fixedMatrix = Matrix4x4.Identity;

    public Camera? _ReflectionCamera;

    public List<RenderTexture> _ReflectionRTPool = [];

    /// <summary>The shader property id of "_WaterReflectTex".</summary>
    public static int WaterReflectTexPpid => s_waterReflectTexPpid >= 0 ? s_waterReflectTexPpid : s_waterReflectTexPpid = ShaderIds.PropertyToID(ReflectTextureName);

    /// <summary>The camera of the last registered plane, or none.</summary>
    public Camera? mainCamera => targetPlanes.Count > 0 ? targetPlanes[^1].camera : null;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        renderScale = f.FloatField(nameof(renderScale), renderScale);
        clipPlaneOffset = f.FloatField(nameof(clipPlaneOffset), clipPlaneOffset);
        respondToRoughness = f.BoolField(nameof(respondToRoughness), respondToRoughness);
        useFixedMatrix = f.BoolField(nameof(useFixedMatrix), useFixedMatrix);
    }

    /// <summary>Registers a plane reflecting <paramref name="camera"/>'s view; a plane already registered keeps its camera and layer.</summary>
    public void AddCameraPlane(Camera? camera, GameObject? plane, int layer)
    {
        if (camera is null || camera.IsDestroyed || plane is null || plane.IsDestroyed)
        {
            Engine.LogSink(LogKind.Warning, $"WaterReflectionConfigurator {Name}: a plane needs a camera and a plane object; nothing is registered.");
            return;
        }

        for (int i = 0; i < targetPlanes.Count; i++)
        {
            if (ReferenceEquals(targetPlanes[i].plane, plane))
            {
                return;
            }
        }

        targetPlanes.Add(new TargetPlane(camera, plane, layer, plane.GetComponent<Renderer>()));
        CreateReflectionCamera();
        UpdateReflectionLayer();
    }

    public void RemoveCameraPlane(GameObject? plane)
    {
        RenderTexture? held = null;
        for (int i = targetPlanes.Count - 1; i >= 0; i--)
        {
            TargetPlane entry = targetPlanes[i];
            if (ReferenceEquals(entry.plane, plane))
            {
                held = entry.rt;
                entry.SetMaterials(null);
                targetPlanes.RemoveAt(i);
                break;
            }
        }

        if (held is not null && !IsHeld(held))
        {
            ReturnRT(held);
        }

        if (targetPlanes.Count == 0)
        {
            DestroyReflectionCamera();
        }
        else
        {
            UpdateReflectionLayer();
        }
    }

    /// <summary>The reflection camera's culling mask: the layers of the main camera's planes (0 to 31; others mean nothing).</summary>
    public void UpdateReflectionLayer()
    {
        if (_ReflectionCamera is null)
        {
            return;
        }

        Camera? main = mainCamera;
        uint mask = 0;
        for (int i = 0; i < targetPlanes.Count; i++)
        {
            TargetPlane entry = targetPlanes[i];
            if (ReferenceEquals(entry.camera, main) && entry.layer is >= 0 and < 32)
            {
                mask |= 1u << entry.layer;
            }
        }

        _ReflectionCamera.CullingMask = unchecked((int)mask);
    }

    /// <summary>
    /// A texture for planes at whole-number height <paramref name="y"/> of <paramref name="camera"/>: the one
    /// such a plane holds, else one of the right size from the pool, else a new temporary one at
    /// <see cref="renderScale"/> of the size the camera draws at (its pixel size at the render scale).
    /// </summary>
    public RenderTexture GetReflectionRT(int y, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RenderTexture? result = null;
        for (int i = 0; i < targetPlanes.Count && result is null; i++)
        {
            TargetPlane entry = targetPlanes[i];
            if (ReferenceEquals(entry.camera, camera) && entry.rt is not null && HeightKey(entry.plane) == y)
            {
                result = entry.rt;
            }
        }

        (int w, int h) = ReflectionSize(camera);
        for (int i = _ReflectionRTPool.Count - 1; i >= 0 && result is null; i--)
        {
            if (Fits(_ReflectionRTPool[i], w, h))
            {
                result = _ReflectionRTPool[i];
                _ReflectionRTPool.RemoveAt(i);
            }
        }

        result ??= Engine.Rendering.GetTemporary(new RenderTextureDescriptor(w, h, RenderTextureFormat.Default, 16,
            UseMipMap: respondToRoughness, AutoGenerateMips: !respondToRoughness), respondToRoughness ? TextureFilter.Trilinear : TextureFilter.Bilinear);

        Engine.LogSink(LogKind.Log, "GetReflectionRT   " + result.InstanceId);
        return result;
    }

    /// <summary>
    /// <see cref="GetReflectionRT"/> for the scripts: a texture no plane holds goes back to the pool at once, so a
    /// script asking every frame reuses one texture instead of taking a new one each time. It stays valid until
    /// the next set-up.
    /// </summary>
    public RenderTexture? GetReflectionRTForScript(int y, Camera? camera)
    {
        if (camera is null || camera.IsDestroyed)
        {
            return null;
        }

        RenderTexture rt = GetReflectionRT(y, camera);
        if (!IsHeld(rt))
        {
            ReturnRT(rt);
        }

        return rt;
    }

    public void CreateReflectionCamera()
    {
        if (_ReflectionCamera is not null)
        {
            return;
        }

        var go = new GameObject(ReflectionCameraName);
        SceneUtils.MoveGameObjectToScene(go, ReflectionSceneName);
        Camera camera = go.AddComponent<Camera>();
        _ReflectionCamera = camera;
        if (mainCamera is { IsDestroyed: false } main)
        {
            go.Transform.Position = main.Transform.Position;
            go.Transform.Rotation = main.Transform.Rotation;
        }

        camera.Depth = 0f;
        camera.Enabled = false;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        RenderWorld world = Engine.Rendering;
        _handler ??= RunPlaneReflection;
        world.BeginCameraRendering += _handler;
        _subscribed = world;
    }

    public void DestroyReflectionCamera()
    {
        if (_ReflectionCamera is { } camera)
        {
            if (!camera.GameObject.IsDestroyed)
            {
                Destroy(camera.GameObject);
            }

            _ReflectionCamera = null;
            Unsubscribe();
        }

        // planes sharing a texture release it once
        _releasedScratch.Clear();
        for (int i = 0; i < targetPlanes.Count; i++)
        {
            TargetPlane entry = targetPlanes[i];
            if (entry.rt is { } rt)
            {
                if (_releasedScratch.Add(rt))
                {
                    Engine.Rendering.ReleaseTemporary(rt);
                }

                entry.SetMaterials(null);
            }
        }

        _releasedScratch.Clear();
        ClearRTPool();
    }

    public void ReturnRT(RenderTexture? rt)
    {
        if (rt is null || _ReflectionRTPool.Contains(rt))
        {
            return;
        }

        _ReflectionRTPool.Add(rt);
        Engine.LogSink(LogKind.Log, "ReturnRT   " + rt.InstanceId);
    }

    public void ClearRTPool()
    {
        for (int i = 0; i < _ReflectionRTPool.Count; i++)
        {
            RenderTexture rt = _ReflectionRTPool[i];
            Engine.Rendering.ReleaseTemporary(rt);
            Engine.LogSink(LogKind.Log, "ClearRTPool   " + rt.InstanceId);
        }

        _ReflectionRTPool.Clear();
    }

    /// <summary>The begin-camera handler: reflections for the main camera's planes, rendered before it.</summary>
    public void RunPlaneReflection(RenderContext context, Camera camera)
    {
        if ((camera.CameraType & (CameraType.Reflection | CameraType.Preview)) != 0)
        {
            return;
        }

        CheckErrorPlane();
        Camera? top = mainCamera;
        if (top is null || top.IsDestroyed || !ReferenceEquals(camera, top) || _ReflectionCamera is not { IsDestroyed: false } reflection)
        {
            return;
        }

        RenderWorld world = context.World;
        world.InvertCulling = true;
        try
        {
            UpdateCamera(top);
            SetupRTs(top);
            for (int i = 0; i < targetPlanes.Count; i++)
            {
                TargetPlane entry = targetPlanes[i];
                if (!ReferenceEquals(entry.camera, top) || entry.rt is not { } rt)
                {
                    continue;
                }

                if (rt.IsDestroyed)
                {
                    WarnNoTarget(entry);
                    continue;
                }

                if (!InView(entry, top))
                {
                    continue;
                }

                UpdateReflectionCamera(entry, top);
                world.RenderCamera(reflection);
                if (respondToRoughness)
                {
                    rt.GenerateMips();
                }
            }
        }
        finally
        {
            if (!reflection.IsDestroyed)
            {
                reflection.TargetTexture = null;
                reflection.ResetCullingMatrix();
                reflection.Transform.Position = top.Transform.Position;
            }

            world.InvertCulling = false;
        }
    }

    /// <summary>Drops empty entries and planes whose object is gone, giving back the textures nobody holds any more.</summary>
    public void CheckErrorPlane()
    {
        errorPlaneRTs.Clear();
        bool dropped = false;
        for (int i = targetPlanes.Count - 1; i >= 0; i--)
        {
            TargetPlane? entry = targetPlanes[i];
            if (entry is null)
            {
                targetPlanes.RemoveAt(i);
                dropped = true;
            }
            else if (entry.plane is null || entry.plane.IsDestroyed)
            {
                if (entry.rt is { } rt)
                {
                    errorPlaneRTs[rt] = true;
                }

                targetPlanes.RemoveAt(i);
                dropped = true;
            }
        }

        if (!dropped)
        {
            return;
        }

        foreach (RenderTexture rt in errorPlaneRTs.Keys)
        {
            if (!IsHeld(rt))
            {
                ReturnRT(rt);
            }
        }

        if (targetPlanes.Count == 0)
        {
            DestroyReflectionCamera();
        }
        else
        {
            UpdateReflectionLayer();
        }
    }

    /// <summary>The reflection camera takes the lens of <paramref name="top"/>.</summary>
    public void UpdateCamera(Camera top)
    {
        if (_ReflectionCamera is not { } reflection)
        {
            return;
        }

        reflection.Aspect = top.Aspect;
        reflection.CameraType = top.CameraType;
        reflection.ClearFlags = top.ClearFlags;
        reflection.FieldOfView = top.FieldOfView;
        reflection.Depth = top.Depth;
        reflection.FarClipPlane = top.FarClipPlane;
        reflection.NearClipPlane = top.NearClipPlane;
        reflection.UseOcclusionCulling = false;
    }

    /// <summary>
    /// Binds a texture to every plane of <paramref name="top"/>, one per whole-number height, keeping what
    /// each holds where it can; planes of other cameras lose theirs. Textures left over are released.
    /// </summary>
    public void SetupRTs(Camera top)
    {
        if (_ReflectionCamera is { } reflection)
        {
            reflection.TargetTexture = null;
        }

        y2RTs.Clear();
        (int w, int h) = ReflectionSize(top);
        for (int i = 0; i < targetPlanes.Count; i++)
        {
            TargetPlane entry = targetPlanes[i];
            if (!ReferenceEquals(entry.camera, top))
            {
                if (entry.rt is { } other)
                {
                    entry.SetMaterials(null);
                    ReturnUnheld(other);
                }

                continue;
            }

            if (entry.rt is { } stale && !Fits(stale, w, h))
            {
                // the camera's drawn size changed (the render scale, the window): the texture follows it
                entry.SetMaterials(null);
                ReturnUnheld(stale);
            }

            int key = HeightKey(entry.plane);
            if (y2RTs.TryGetValue(key, out RenderTexture? recorded))
            {
                if (entry.rt is { } own && !ReferenceEquals(own, recorded))
                {
                    // the texture goes back only when no later plane still shares it
                    entry.SetMaterials(recorded);
                    ReturnUnheld(own);
                }
            }
            else if (entry.rt is { } own)
            {
                if (y2RTs.ContainsValue(own))
                {
                    entry.SetMaterials(null);
                }
                else
                {
                    y2RTs[key] = own;
                }
            }
        }

        for (int i = 0; i < targetPlanes.Count; i++)
        {
            TargetPlane entry = targetPlanes[i];
            if (!ReferenceEquals(entry.camera, top) || entry.rt is not null)
            {
                continue;
            }

            int key = HeightKey(entry.plane);
            if (!y2RTs.TryGetValue(key, out RenderTexture? rt))
            {
                rt = GetReflectionRT(key, top);
                y2RTs[key] = rt;
            }

            entry.SetMaterials(rt);
        }

        ClearRTPool();
    }

    /// <summary>Points the reflection camera at the mirror image of <paramref name="top"/>'s view in the entry's plane.</summary>
    public void UpdateReflectionCamera(TargetPlane entry, Camera top)
    {
        if (_ReflectionCamera is not { } reflection)
        {
            return;
        }

        reflection.TargetTexture = entry.rt;
        Vector3 n = entry.plane.Transform.Up;
        Vector3 p = entry.plane.Transform.Position;
        var plane = new Vector4(n, -Vector3.Dot(n, p));
        Matrix4x4 r = CalculateReflectionMatrix(plane);
        Vector3 topPosition = top.Transform.Position;
        Vector3 reflectedPosition = Vector3.Transform(topPosition, r);
        if (useFixedMatrix)
        {
            reflection.WorldToCameraMatrix = r * fixedMatrix;
        }
        else
        {
            Matrix4x4 view = top.WorldToCameraMatrix;
            reflection.WorldToCameraMatrix = r * view;
            fixedMatrix = view;
        }

        Vector4 clip = CameraSpacePlane(reflection, p, n, 1f);
        reflection.ProjectionMatrix = CalculateObliqueMatrix(top, clip);
        CullToPlane(reflection, entry, top);
        reflection.Transform.Position = reflectedPosition;
        Vector3 euler = top.Transform.EulerAngles;
        reflection.Transform.EulerAngles = new Vector3(0f, euler.Y, euler.Z);
    }

    /// <summary>
    /// The mirror in the plane (n, d) with n · x + d = 0: I − 2nnᵀ with the translation −2dn (written for
    /// column vectors; the engine's matrix is its transpose).
    /// </summary>
    public static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        float x = plane.X;
        float y = plane.Y;
        float z = plane.Z;
        float d = plane.W;
        return MatrixMath.FromRows(
            new Vector4(1f - 2f * x * x, -2f * x * y, -2f * x * z, -2f * d * x),
            new Vector4(-2f * y * x, 1f - 2f * y * y, -2f * y * z, -2f * d * y),
            new Vector4(-2f * z * x, -2f * z * y, 1f - 2f * z * z, -2f * d * z),
            new Vector4(0f, 0f, 0f, 1f));
    }

    /// <summary>The plane through <paramref name="pos"/> (lifted by <see cref="clipPlaneOffset"/>) with <paramref name="normal"/>, in the camera's view space.</summary>
    public Vector4 CameraSpacePlane(Camera camera, Vector3 pos, Vector3 normal, float sideSign)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 offsetPos = pos + normal * clipPlaneOffset;
        Matrix4x4 m = camera.WorldToCameraMatrix;
        Vector3 c = Vector3.Transform(offsetPos, m);
        Vector3 dir = VectorMath.NormalizeSafe(Vector3.TransformNormal(normal, m)) * sideSign;
        return new Vector4(dir, -Vector3.Dot(c, dir));
    }

    /// <summary><paramref name="camera"/>'s projection with its near plane on <paramref name="clipPlane"/> (view space).</summary>
    public static Matrix4x4 CalculateObliqueMatrix(Camera camera, Vector4 clipPlane)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.CalculateObliqueMatrix(clipPlane);
    }

    /// <summary>The size of a reflection texture for <paramref name="camera"/>: <see cref="renderScale"/> of the size it draws at.</summary>
    public (int Width, int Height) ReflectionSize(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float scale = Engine.Rendering.RenderScaleOf(camera) * renderScale;
        return (Math.Max(1, (int)(camera.PixelWidth * scale)), Math.Max(1, (int)(camera.PixelHeight * scale)));
    }

    /// <summary>The whole-number height of a plane, truncated toward zero.</summary>
    public static int HeightKey(GameObject plane) => (int)plane.Transform.Position.Y;

    protected override void OnDisable() => DestroyReflectionCamera();

    protected override void OnDestroy()
    {
        DestroyReflectionCamera();
        base.OnDestroy();
    }

    /// <summary>
    /// The reflection draws only what can show in the plane: the plane's texture is read where the plane is on
    /// <paramref name="top"/>'s screen, and the mirrored view has the same screen, so renderers outside that part
    /// of it (widened for the ripple) are culled. A plane reaching behind the eye culls to the whole view.
    /// </summary>
    private static void CullToPlane(Camera reflection, TargetPlane entry, Camera top)
    {
        reflection.ResetCullingMatrix();
        if (entry.renderer is not { IsDestroyed: false } r)
        {
            return;
        }

        Bounds bounds = r.Bounds;
        Matrix4x4 viewProjection = top.ViewProjectionMatrix;
        Vector2 min = new(float.MaxValue);
        Vector2 max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = bounds.Center + bounds.Extents * new Vector3((i & 1) != 0 ? 1f : -1f, (i & 2) != 0 ? 1f : -1f, (i & 4) != 0 ? 1f : -1f);
            Vector4 clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            if (clip.W <= 1e-4f)
            {
                return;
            }

            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            min = Vector2.Min(min, ndc);
            max = Vector2.Max(max, ndc);
        }

        min = Vector2.Clamp(min - new Vector2(CullMargin), -Vector2.One, Vector2.One);
        max = Vector2.Clamp(max + new Vector2(CullMargin), -Vector2.One, Vector2.One);
        Vector2 half = Vector2.Max((max - min) * 0.5f, new Vector2(1e-4f));
        Vector2 center = (max + min) * 0.5f;
        // clip space of the part: x' = (x - cx w) / hx, y' = (y - cy w) / hy
        Matrix4x4 part = MatrixMath.FromRows(
            new Vector4(1f / half.X, 0f, 0f, -center.X / half.X),
            new Vector4(0f, 1f / half.Y, 0f, -center.Y / half.Y),
            new Vector4(0f, 0f, 1f, 0f),
            new Vector4(0f, 0f, 0f, 1f));
        reflection.CullingMatrix = reflection.ViewProjectionMatrix * part;
    }

    private static bool Fits(RenderTexture rt, int width, int height) => rt.Width == width && rt.Height == height;

    /// <summary>
    /// Whether <paramref name="top"/> can show the plane this frame: its renderer drawn, on a layer the camera
    /// draws, inside its view. A reflection nobody sees is not rendered; the plane keeps its texture.
    /// </summary>
    private bool InView(TargetPlane entry, Camera top)
    {
        if (entry.renderer is not { } r)
        {
            // no renderer of its own to judge by: whatever shows the texture may be in view
            return true;
        }

        if (r.IsDestroyed || !r.IsActiveAndEnabled || (top.CullingMask & (1 << entry.plane.Layer)) == 0)
        {
            return false;
        }

        GeometryUtility.CalculateFrustumPlanes(top, _frustum);
        return GeometryUtility.TestPlanesAABB(_frustum, r.Bounds);
    }

    private bool IsHeld(RenderTexture rt)
    {
        for (int i = 0; i < targetPlanes.Count; i++)
        {
            if (ReferenceEquals(targetPlanes[i].rt, rt))
            {
                return true;
            }
        }

        return false;
    }

    private void ReturnUnheld(RenderTexture rt)
    {
        if (!IsHeld(rt))
        {
            ReturnRT(rt);
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed is { } world && _handler is not null)
        {
            world.BeginCameraRendering -= _handler;
        }

        _subscribed = null;
    }

    private void WarnNoTarget(TargetPlane entry)
    {
        if (!_warnedNoTarget)
        {
            _warnedNoTarget = true;
            Engine.LogSink(LogKind.Warning, $"WaterReflectionConfigurator {Name}: the reflection of {entry.plane.Name} has no texture to draw into; it is left out.");
        }
    }

    /// <summary>A registered plane with the camera it reflects and the texture bound to it.</summary>
    public sealed class TargetPlane(Camera camera, GameObject plane, int layer, Renderer? renderer)
    {
        public Camera camera = camera;
        public GameObject plane = plane;
        public RenderTexture? rt;
        public Renderer? renderer = renderer;
        public int layer = layer;

        /// <summary>Stores <paramref name="texture"/> and sets it as "_WaterReflectTex" on the renderer's own materials.</summary>
        public void SetMaterials(RenderTexture? texture)
        {
            rt = texture;
            if (renderer is not { IsDestroyed: false } r)
            {
                return;
            }

            Material?[] materials = r.Materials;
            for (int i = 0; i < materials.Length; i++)
            {
                materials[i]?.SetTexture(WaterReflectTexPpid, texture);
            }
        }
    }
}
