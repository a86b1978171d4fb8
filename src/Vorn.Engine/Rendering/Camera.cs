using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A camera. Every frame its engine draws each enabled camera, lowest <see cref="Depth"/> first, into its
/// <see cref="TargetTexture"/> or the screen: it clears as its flags say, draws what its culling mask and
/// view volume let through (opaque front to back, then transparent back to front), runs its command
/// buffers at their points and its image effects, and keeps the list it drew in <see cref="DrawList"/>.
/// Its matrices follow its transform and lens unless set explicitly. Screen points are pixels from the
/// bottom-left corner of the camera's target; viewport points run 0 to 1 across the camera's rectangle.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed partial class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>A handler told about one camera; scripts make one from a function.</summary>
    public delegate void CameraCallback(Camera cam);

    private readonly List<CommandBuffer>?[] _commandBuffers = new List<CommandBuffer>?[(int)CameraEvent.AfterEverything + 1];
    private RenderWorld? _world;
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;
    private Matrix4x4? _cullingMatrix;
    private float? _aspect;
    private float _depth;
    private DrawList? _drawList;

    /// <summary>Draw order among cameras: lower first; equal depths keep the order cameras were enabled in.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The layers it draws, one bit per layer; -1 for all.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The part of the target it draws into, 0 to 1 on each axis from the bottom-left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Where it draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public CameraType CameraType { get; set; } = CameraType.Game;

    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>Whether the camera's picture is multisampled when the render pipeline asks for it.</summary>
    public bool AllowMsaa { get; set; } = true;

    /// <summary>Whether the camera draws into a high-range picture when the render pipeline's HDR is on.</summary>
    public bool AllowHdr { get; set; } = true;

    /// <summary>The shader that draws instead of each material's, and the tag that picks its sub-shader.</summary>
    public Shader? ReplacementShader { get; private set; }

    public string ReplacementTag { get; private set; } = string.Empty;

    /// <summary>What it drew in its last render (empty before the first).</summary>
    public DrawList DrawList => _drawList ??= new DrawList(World);

    /// <summary>The last frame of its engine it rendered in, -1 before.</summary>
    public int LastRenderedFrame { get; internal set; } = -1;

    /// <summary>The width over the height of its pixel rectangle, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is float a)
            {
                return a;
            }

            RectInt r = PixelRect;
            return r.Height > 0 ? (float)r.Width / r.Height : 1f;
        }

        set => _aspect = value;
    }

    /// <summary>The pixel rectangle of the target it draws into.</summary>
    public RectInt PixelRect
    {
        get
        {
            (int w, int h) = TargetSize();
            return PixelRectIn(w, h);
        }
    }

    /// <summary>The camera's rectangle in a target of <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    internal RectInt PixelRectIn(int w, int h)
    {
        Rect r = Rect;
        float x0 = Math.Clamp(r.X, 0f, 1f) * w;
        float y0 = Math.Clamp(r.Y, 0f, 1f) * h;
        float x1 = Math.Clamp(r.X + r.Width, 0f, 1f) * w;
        float y1 = Math.Clamp(r.Y + r.Height, 0f, 1f) * h;
        int ix = (int)MathF.Round(x0);
        int iy = (int)MathF.Round(y0);
        return new RectInt(ix, iy, Math.Max(0, (int)MathF.Round(x1) - ix), Math.Max(0, (int)MathF.Round(y1) - iy));
    }

    public int PixelWidth => PixelRect.Width;

    public int PixelHeight => PixelRect.Height;

    /// <summary>World to view space (view space looks down -Z); set it to override the transform's, reset to return.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? MatrixMath.WorldToCamera(Transform.Position, Transform.Rotation);
        set => _worldToCamera = value;
    }

    public Matrix4x4 CameraToWorldMatrix => MatrixMath.InverseOrIdentity(WorldToCameraMatrix);

    /// <summary>View to clip space (GL); set it to override the lens, reset to return.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_projection is Matrix4x4 p)
            {
                return p;
            }

            float aspect = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize;
                float w = h * aspect;
                return MatrixMath.Orthographic(-w, w, -h, h, NearClipPlane, FarClipPlane);
            }

            return MatrixMath.Perspective(FieldOfView, aspect, NearClipPlane, FarClipPlane);
        }

        set => _projection = value;
    }

    public bool HasWorldToCameraOverride => _worldToCamera.HasValue;

    public bool HasProjectionOverride => _projection.HasValue;

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>
    /// World to the clip space whose frustum decides which renderers the camera draws: its view and projection
    /// unless set (a camera showing only part of its picture may cull to that part); reset to return.
    /// </summary>
    public Matrix4x4 CullingMatrix
    {
        get => _cullingMatrix ?? ViewProjectionMatrix;
        set => _cullingMatrix = value;
    }

    public bool HasCullingMatrixOverride => _cullingMatrix.HasValue;

    /// <summary>The enabled camera tagged "MainCamera" of the current engine, or none.</summary>
    public static Camera? Main => Engine.RequireCurrent().Rendering.MainCamera;

    /// <summary>The enabled cameras of the current engine, in draw order.</summary>
    public static Camera[] AllCameras => Engine.RequireCurrent().Rendering.GetCameras();

    public static int AllCamerasCount => Engine.RequireCurrent().Rendering.CameraCount;

    internal RenderWorld World => _world ??= Engine.Rendering;

    /// <summary>The order in which cameras of equal depth draw.</summary>
    internal long EnableOrder { get; set; }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public void ResetProjectionMatrix() => _projection = null;

    public void ResetCullingMatrix() => _cullingMatrix = null;

    public void ResetAspect() => _aspect = null;

    /// <summary>
    /// The camera's projection with its near plane set to <paramref name="clipPlane"/>, a plane in view space
    /// whose positive side is drawn (reflections cut at the mirror this way).
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => MatrixMath.ObliqueNearPlane(ProjectionMatrix, clipPlane);

    /// <summary>Draws objects with <paramref name="shader"/>'s sub-shader whose <paramref name="tag"/> matches theirs ("" for all).</summary>
    public void SetReplacementShader(Shader? shader, string? tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag ?? string.Empty;
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = string.Empty;
    }

    /// <summary>Draws the camera now, into its target, even when it is disabled.</summary>
    public void Render() => World.RenderCamera(this);

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        (_commandBuffers[(int)evt] ??= new List<CommandBuffer>()).Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _commandBuffers[(int)evt]?.Remove(buffer);

    public void RemoveCommandBuffers(CameraEvent evt) => _commandBuffers[(int)evt]?.Clear();

    public void RemoveAllCommandBuffers()
    {
        foreach (List<CommandBuffer>? list in _commandBuffers)
        {
            list?.Clear();
        }
    }

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => _commandBuffers[(int)evt]?.ToArray() ?? [];

    public int CommandBufferCount
    {
        get
        {
            int n = 0;
            foreach (List<CommandBuffer>? list in _commandBuffers)
            {
                n += list?.Count ?? 0;
            }

            return n;
        }
    }

    internal List<CommandBuffer>? CommandBuffersAt(CameraEvent evt) => _commandBuffers[(int)evt];

    /// <summary>The six planes of its view volume.</summary>
    public Frustum CalculateFrustum() => Frustum.FromMatrix(ViewProjectionMatrix);

    /// <summary>The screen pixel of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        RectInt r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The viewport point (0 to 1 across the camera's rectangle) of a world point; z is its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Matrix4x4 view = WorldToCameraMatrix;
        Vector4 clip = Vector4.Transform(new Vector4(position, 1f), view * ProjectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-20f ? clip.W : 1e-20f;
        float depth = -Vector3.Transform(position, view).Z;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, depth);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        RectInt r = PixelRect;
        float vx = r.Width > 0 ? (position.X - r.X) / r.Width : 0f;
        float vy = r.Height > 0 ? (position.Y - r.Y) / r.Height : 0f;
        return ViewportToWorldPoint(new Vector3(vx, vy, position.Z));
    }

    /// <summary>The world point at viewport point (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        Matrix4x4 proj = ProjectionMatrix;
        float viewZ = -position.Z;
        float clipZ = viewZ * proj.M33 + proj.M43;
        float clipW = viewZ * proj.M34 + proj.M44;
        var clip = new Vector4((position.X * 2f - 1f) * clipW, (position.Y * 2f - 1f) * clipW, clipZ, clipW);
        Matrix4x4 inverse = MatrixMath.InverseOrIdentity(WorldToCameraMatrix * proj);
        Vector4 world = Vector4.Transform(clip, inverse);
        return MathF.Abs(world.W) > 1e-20f ? new Vector3(world.X, world.Y, world.Z) / world.W : new Vector3(world.X, world.Y, world.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        RectInt r = PixelRect;
        return new Vector3(r.Width > 0 ? (position.X - r.X) / r.Width : 0f, r.Height > 0 ? (position.Y - r.Y) / r.Height : 0f, position.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        RectInt r = PixelRect;
        return new Vector3(r.X + position.X * r.Width, r.Y + position.Y * r.Height, position.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ViewportPointToRay(Vector3 position)
    {
        Vector3 near = ViewportToWorldPoint(position with { Z = NearClipPlane });
        Vector3 further = ViewportToWorldPoint(position with { Z = NearClipPlane + 1f });
        return new Ray(near, further - near);
    }

    /// <summary>The pixel size of what it draws into: its target's, else the screen's.</summary>
    internal (int Width, int Height) TargetSize()
    {
        if (TargetTexture is { } t && !t.IsDestroyed)
        {
            return (t.Width, t.Height);
        }

        return World.ScreenSize;
    }

    protected override void OnEnable()
    {
        _world = Engine.Rendering;
        _world.Add(this);
    }

    protected override void OnDisable() => _world?.Remove(this);
}
