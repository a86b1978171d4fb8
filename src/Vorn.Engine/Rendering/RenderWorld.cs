using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The rendering side of one engine: its enabled cameras, renderers, lights and draw sources, the global
/// shader values, the render settings, the built-in shaders and textures, the temporary render texture
/// pool and the device that executes the draws. Each frame's render phase calls
/// <see cref="RenderFrame"/>, which culls, sorts and draws every enabled camera in depth order; everything
/// up to the device runs headless, so the per-camera draw lists can be read without a GPU.
/// </summary>
/// <remarks>Main thread. A frame with no changes in the scene allocates nothing.</remarks>
public sealed partial class RenderWorld
{
    public const string InstancingKeyword = "INSTANCING_ON";
    public const string LightmapKeyword = "LIGHTMAP_ON";
    public const string ShadowsKeyword = "_MAIN_LIGHT_SHADOWS";
    public const string SpotCookieKeyword = "_SPOT_COOKIE";
    public const string FogLinearKeyword = "FOG_LINEAR";
    public const string FogExpKeyword = "FOG_EXP";
    public const string FogExp2Keyword = "FOG_EXP2";

    /// <summary>Deepest chain of cameras drawn from inside other cameras' renders.</summary>
    public const int MaxNestedRenders = 8;

    private readonly List<Camera> _cameras = new();
    private Camera?[] _cameraOrder = new Camera?[8];
    private readonly MemberList<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<IDrawSource> _sources = new();
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    private readonly HeadlessRenderDevice _fallbackDevice = new() { Record = false };
    private readonly List<IImageEffect> _effects = new();
    private readonly RenderContext _context;
    private BuiltinShaders? _builtins;
    private DebugLines? _debugLines;
    private IRenderDevice? _device;
    private CullEntry[] _cull = new CullEntry[64];
    private MeshPlacement[] _placements = new MeshPlacement[64];
    private int _cullCount;
    private long _enableCounter;
    private int _renderDepth;

    internal RenderWorld(Engine engine)
    {
        Engine = engine;
        _context = new RenderContext(this);
        Quality = new QualitySettings(Settings);
    }

    public Engine Engine { get; }

    public ShaderGlobals Globals { get; } = new();

    public RenderSettings Settings { get; } = new();

    public QualitySettings Quality { get; }

    /// <summary>The colour lightmaps renderers point into by <see cref="Renderer.LightmapIndex"/>.</summary>
    public List<Texture2D?> Lightmaps { get; } = new();

    public TemporaryRenderTexturePool Pool { get; } = new();

    /// <summary>The largest sub-shader LOD any shader may draw with.</summary>
    public int GlobalMaximumLod { get; set; } = int.MaxValue;

    /// <summary>Draws every camera with front and back faces swapped (mirror renders).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>The render texture that blits and read-backs address by default; null for the screen.</summary>
    public RenderTexture? ActiveRenderTexture { get; set; }

    /// <summary>The device the host attached; renders before that go to a headless one.</summary>
    public IRenderDevice Device
    {
        get => _device ?? _fallbackDevice;
        set => _device = value;
    }

    /// <summary>Frames rendered so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True inside <see cref="RenderFrame"/>.</summary>
    public bool IsRenderingFrame { get; private set; }

    /// <summary>The camera being drawn, if any.</summary>
    public Camera? CurrentCamera => _context.Camera;

    /// <summary>Raised before each camera render, nested ones too; handlers may draw other cameras.</summary>
    public event Action<RenderContext, Camera>? BeginCameraRendering;

    public event Action<RenderContext, Camera>? EndCameraRendering;

    public BuiltinShaders Builtins => _builtins ??= new BuiltinShaders();

    /// <summary>The one-frame and timed lines of developer views.</summary>
    public DebugLines DebugLines => _debugLines ??= new DebugLines(this);

    internal void BeginFrame() => _debugLines?.BeginFrame();

    public int CameraCount => CountLiveCameras();

    public int RendererCount => _renderers.Count;

    /// <summary>The size of the screen cameras without a target draw into.</summary>
    public (int Width, int Height) ScreenSize => (Math.Max(1, Engine.Screen.Width), Math.Max(1, Engine.Screen.Height));

    /// <summary>The enabled camera tagged "MainCamera" (the first enabled), or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                Camera c = _cameras[i];
                if (!c.IsDestroyed && c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The enabled cameras in draw order.</summary>
    public Camera[] GetCameras()
    {
        int n = SortCameras();
        var result = new Camera[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = _cameraOrder[i]!;
        }

        Array.Clear(_cameraOrder, 0, n);
        return result;
    }

    /// <summary>The renderers in the world now, for tools and tests.</summary>
    public IEnumerable<Renderer> Renderers
    {
        get
        {
            for (int i = 0; i < _renderers.Count; i++)
            {
                yield return _renderers[i]!;
            }
        }
    }

    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Writes to the engine's log (devices report refused shaders and textures here).</summary>
    public void Log(LogKind kind, string message) => Engine.Log(kind, message);

    /// <summary>Makes a source's draws part of every camera render until it is removed.</summary>
    public void AddDrawSource(IDrawSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void RemoveDrawSource(IDrawSource source) => _sources.Remove(source);

    /// <summary>Makes a shader findable by name (after the built-ins); a later shader of the same name replaces it.</summary>
    public void RegisterShader(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shaders[shader.ShaderName] = shader;
    }

    /// <summary>A built-in or registered shader by name, or none.</summary>
    public Shader? FindShader(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (Builtins.Find(name) is { } builtin)
        {
            return builtin;
        }

        if (_shaders.TryGetValue(name, out Shader? shader))
        {
            if (!shader.IsDestroyed)
            {
                return shader;
            }

            _shaders.Remove(name);
        }

        return null;
    }

    /// <summary>
    /// Draws every enabled camera in depth order with the device, then ends the frame. Called by the host
    /// in the engine's render phase; exceptions of one camera are logged and the others still draw.
    /// </summary>
    public void RenderFrame(IRenderDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (IsRenderingFrame)
        {
            throw new InvalidOperationException("RenderFrame was called from inside a frame's render.");
        }

        _device = device;
        FrameCount++;
        IsRenderingFrame = true;
        device.BeginFrame(this);
        try
        {
            PublishFrameGlobals();
            PrepareRenderers();
            if (_pipeline is not null)
            {
                Volumes.Update();
            }
            else if (_opaqueCopy is not null || _depthCopy is not null || _transparentCopy is not null || _uiTransparentCopy is not null)
            {
                ReleaseCameraCopies();
            }

            int n = SortCameras();
            for (int i = 0; i < n; i++)
            {
                Camera camera = _cameraOrder[i]!;
                _cameraOrder[i] = null;
                if (!camera.IsDestroyed && camera.IsActiveAndEnabled && !IsStackedOverlay(camera))
                {
                    RenderCameraCore(camera);
                }
            }
        }
        finally
        {
            ClearImmediateDraws();
            Pool.EndFrame(FrameCount);
            IsRenderingFrame = false;
            device.EndFrame(this);
        }
    }

    /// <summary>Draws one camera now (also a disabled one), as <see cref="Camera.Render"/> asks.</summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.IsDestroyed)
        {
            return;
        }

        if (IsRenderingFrame)
        {
            RenderCameraCore(camera);
            return;
        }

        // outside the render phase the placements of the last frame may be stale, and the device works
        // in a session of its own (a GL device keeps its target bound only inside one)
        PublishFrameGlobals();
        PrepareRenderers();
        IRenderDevice device = Device;
        device.BeginFrame(this);
        try
        {
            RenderCameraCore(camera);
        }
        finally
        {
            device.EndFrame(this);
        }
    }

    /// <summary>Makes the decisions of a range of a sorted list for the device, then has the device draw it.</summary>
    private void DrawRange(IRenderDevice device, DrawList list, int start, int count, in CameraMatrices matrices)
    {
        list.Resolve(device, start, count);
        device.Draw(this, list, start, count, matrices);
    }

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            camera.EnableOrder = ++_enableCounter;
            _cameras.Add(camera);
        }
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Light light)
    {
        if (!_lights.Contains(light))
        {
            _lights.Add(light);
        }
    }

    internal void Remove(Light light) => _lights.Remove(light);

    internal void Add(Renderer renderer) => _renderers.Add(renderer);

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    private int CountLiveCameras()
    {
        int n = 0;
        foreach (Camera c in _cameras)
        {
            if (!c.IsDestroyed && c.IsActiveAndEnabled)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Fills the camera order by depth (ties by enable order) without allocating once grown.</summary>
    private int SortCameras()
    {
        if (_cameraOrder.Length < _cameras.Count)
        {
            _cameraOrder = new Camera?[_cameras.Count * 2];
        }

        int n = 0;
        for (int i = 0; i < _cameras.Count; i++)
        {
            Camera c = _cameras[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled)
            {
                _cameraOrder[n++] = c;
            }
        }

        // insertion sort: a handful of cameras, mostly in order already
        for (int i = 1; i < n; i++)
        {
            Camera c = _cameraOrder[i]!;
            int j = i - 1;
            while (j >= 0 && Before(c, _cameraOrder[j]!))
            {
                _cameraOrder[j + 1] = _cameraOrder[j];
                j--;
            }

            _cameraOrder[j + 1] = c;
        }

        return n;
    }

    /// <summary>An overlay camera of a pipeline: drawn only by the base cameras whose stacks hold it.</summary>
    private bool IsStackedOverlay(Camera camera) =>
        _pipeline is not null && camera.GetComponent<CameraPipelineData>() is { RenderType: Vorn.Engine.Rendering.Pipeline.CameraRenderType.Overlay };

    private static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.EnableOrder < b.EnableOrder);

    private void PrepareRenderers()
    {
        int n = _renderers.Count;
        if (_cull.Length < n)
        {
            Array.Resize(ref _cull, Math.Max(n, _cull.Length * 2));
            Array.Resize(ref _placements, _cull.Length);
        }

        for (int i = 0; i < n; i++)
        {
            Renderer r = _renderers[i]!;
            ref MeshPlacement kept = ref _placements[i];
            if (kept.Filter is not null && ReferenceEquals(_cull[i].Renderer, r) && kept.Holds() && CheckMesh(kept.Mesh))
            {
                // a mesh renderer whose object, filter, mesh and layer are as last frame: it and its entry stay
                continue;
            }

            kept = default;
            try
            {
                bool ready = r.Prepare() && CheckMesh(r.FrameMesh!);
                if (r.FrameReady != ready)
                {
                    r.FrameReady = ready;
                }

                if (ready && r is MeshRenderer mesh)
                {
                    kept = mesh.Placement;
                }
            }
            catch (Exception e)
            {
                r.FrameReady = false;
                Engine.Log(LogKind.Exception, $"Preparing the renderer of {r.Name} failed: {e}");
            }

            // written only when it changed: most renderers stand still, and a kept entry stays clean in the cache
            ref CullEntry entry = ref _cull[i];
            int layerBit = r.FrameReady ? 1 << r.FrameLayer : 0;
            if (!ReferenceEquals(entry.Renderer, r) || entry.LayerBit != layerBit || entry.Bounds != r.FrameBounds)
            {
                entry = new CullEntry(r, r.FrameBounds, layerBit);
            }
        }

        if (_cullCount > n)
        {
            Array.Clear(_cull, n, _cullCount - n);
            Array.Clear(_placements, n, _cullCount - n);
        }

        _cullCount = n;
    }

    /// <summary>
    /// Whether the renderer at place <paramref name="i"/> is ready, on a layer of <paramref name="mask"/>, casts
    /// other than <paramref name="excluded"/> and is in the frustum. Reads this frame's compact entry, so the
    /// renderers out of view are not visited; one added or moved since the frame's preparation is read itself.
    /// </summary>
    private bool InView(int i, int mask, in Frustum frustum, ShadowCastingMode excluded, out Renderer r)
    {
        r = _renderers[i]!;
        if (i < _cullCount && ReferenceEquals(_cull[i].Renderer, r))
        {
            ref readonly CullEntry e = ref _cull[i];
            return (mask & e.LayerBit) != 0 && frustum.Intersects(e.Bounds) && r.ShadowCastingMode != excluded;
        }

        return r.FrameReady && (mask & (1 << r.FrameLayer)) != 0 && r.ShadowCastingMode != excluded && frustum.Intersects(r.FrameBounds);
    }

    /// <summary>What culling reads of a renderer, kept in the renderers' order; no layer bit when it is not ready.</summary>
    private record struct CullEntry(Renderer Renderer, Bounds Bounds, int LayerBit);

    /// <summary>False for a mesh whose indices leave its vertices; logged once per change of the mesh.</summary>
    internal bool CheckMesh(Mesh mesh)
    {
        if (mesh.IsDrawable(out string? newError))
        {
            return true;
        }

        if (newError is not null)
        {
            Engine.Log(LogKind.Error, $"Mesh '{mesh.Name}' is not drawn: {newError}.");
        }

        return false;
    }
}
