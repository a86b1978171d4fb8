using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.UI;

namespace Vorn.Render;

/// <summary>
/// The fog of war over the mini map. The fog state is a small render texture, white where fogged; the scripts
/// clear it round points, by colour-coded map regions and by grids of unlocked cells, and every frame the state
/// is blurred at a lower resolution and composed with noise and clouds into the texture the fog widget shows.
/// The textures and materials are shared by every fog of the run and last until <see cref="ResetMapFog"/>.
/// </summary>
/// <remarks>
/// Thread: main only. All drawing is blits in command buffers executed at once. Sizes and counts the scripts
/// write are kept in range (a texel at least, blur levels 0..4, at most 8 blur iterations), so a bad value
/// neither divides by zero nor makes unbounded work a frame.
/// </remarks>
public sealed class MiniMapFog : Behaviour, ITemplateFields
{
    public const string BlurShader = "Custom/UI Fog Blur";
    public const string AreaShader = "Custom/UI Fog Area";
    public const string PointShader = "Custom/UI Fog Point";
    public const string MapTextureName = "minimap_texture";
    public const int RegionCount = 38;
    public const int MaxDownSample = 4;
    public const int MaxBlurIterations = 8;

    private const string DownSampleValue = "_DownSampleValue";
    private static readonly int s_renderBuffer = ShaderIds.PropertyToID("renderBuffer");
    private static readonly int s_tempBuffer = ShaderIds.PropertyToID("tempBuffer");

    /// <summary>The textures and materials every fog of a run shares.</summary>
    internal sealed class SharedFog
    {
        public Texture2D? FogTexture;
        public Texture2D? EliminatedFogTexture;
        public RenderTexture? FogTexture1;
        public RenderTexture? FogTexture2;
        public RenderTexture? FogTexture3;
        public Material? Material;
        public Material? MaterialEliminateArea;
        public Material? MaterialEliminatePoint;
    }

    /// <summary>The region colours of the region image, in linear space as authored.</summary>
    public Color[] mapRangeColors =
    [
        new(0.57031f, 0.99219f, 0.05127f), new(1f, 0.04517f, 0.33203f), new(0.0498f, 1f, 0.45703f), new(0.04663f, 0.72266f, 1f),
        new(0.0498f, 0.125f, 1f), new(1f, 0.78516f, 0.15625f), new(0.76953f, 0f, 1f), new(0.17188f, 0.35547f, 1f),
        new(0.40234f, 0.66016f, 0.05469f), new(0.0498f, 1f, 0.06494f), new(0.07031f, 0.61719f, 0.38086f), new(0.88672f, 0.23828f, 0.99219f),
        new(0.10938f, 0.2832f, 0.11914f), new(0.39063f, 0.80078f, 0.00604f), new(0.01941f, 0.19824f, 0.87109f), new(1f, 0.0481f, 0.0498f),
        new(0.1875f, 0.08887f, 0.3418f), new(0.75391f, 0.70703f, 0.60938f), new(0.74609f, 1f, 0.30078f), new(0.29102f, 0.3418f, 0.08447f),
        new(0.53906f, 0.66406f, 1f), new(0.43359f, 0.0498f, 1f), new(0.06641f, 0.30469f, 0.1748f), new(0.29614f, 0.25415f, 0.15593f),
        new(0.91406f, 0.35156f, 0.99219f), new(0.15625f, 0.08252f, 0.50781f), new(0.77734f, 0.53516f, 0.01099f), new(0.16504f, 0.30469f, 0.06104f),
        new(1f, 0.34766f, 0.05127f), new(0.06494f, 0.30078f, 0.07422f), new(0.06104f, 0.30859f, 0.31445f), new(0.01855f, 0.00275f, 0.32227f),
        new(1f, 0.15039f, 0.05127f), new(0.29102f, 0.11914f, 0.52734f), new(0.07227f, 0.60547f, 0.625f), new(0.99219f, 0.17773f, 0.0498f),
        new(1f, 0.72266f, 0.0481f), new(0.82422f, 0.04517f, 0.99219f),
    ];

    public UIWidget? miniMapRoot;
    public UITexture? miniMapTexture;
    public Texture2D? mapRangeTexture2D;
    public string mapRangeImgPath = "Textures/Common/mini_map_img_map_bg_color";
    public UITexture? fogImage;
    public bool canDynaClear;
    public Texture? noiseTexture;
    public float noiseScale = 1f;
    public float noiseTiling = 6f;
    public float timeScale = 1f;
    public Color fogColor = new(0f, 0f, 0f, 0f);
    public Texture? cloudTexture;
    public float cloudTiling = 1f;
    public float cloudSpeed = 0.02f;
    public float visibility = 1f;
    public float fogAlphaFade;
    public float fogAlpha = 1f;
    public bool IsInMove;

    private int _downSampleNum = 1;
    private float _blurSpreadSize = 1f;
    private int _blurIterations = 1;
    private int _fogReduceMultiple = 4;
    private Vector2Int _fogDensity;
    private Vector2Int _fogUnlockDensity;
    private int _beEliminatedShapeRadius = 10;
    private Transform? _detectObject;
    private readonly CommandBuffer _buffer = new();

    public int DownSampleNum
    {
        get => _downSampleNum;
        set => _downSampleNum = Math.Clamp(value, 0, MaxDownSample);
    }

    public float BlurSpreadSize
    {
        get => _blurSpreadSize;
        set => _blurSpreadSize = float.IsFinite(value) ? value : _blurSpreadSize;
    }

    public int BlurIterations
    {
        get => _blurIterations;
        set => _blurIterations = Math.Clamp(value, 0, MaxBlurIterations);
    }

    /// <summary>Widget pixels per fog texel, 1 at least.</summary>
    public int FogReduceMultiple
    {
        get => _fogReduceMultiple;
        set => _fogReduceMultiple = Math.Max(value, 1);
    }

    /// <summary>The fog texture's size: the map texture widget's size over <see cref="FogReduceMultiple"/>; a texel at least.</summary>
    public Vector2Int fogDensity
    {
        get => _fogDensity;
        set => _fogDensity = AtLeastOne(value);
    }

    /// <summary>The unlockable area's size in fog texels: the root widget's size over <see cref="FogReduceMultiple"/>.</summary>
    public Vector2Int fogUnlockDensity
    {
        get => _fogUnlockDensity;
        set => _fogUnlockDensity = AtLeastOne(value);
    }

    public int beEliminatedShapeRadius
    {
        get => _beEliminatedShapeRadius;
        set => _beEliminatedShapeRadius = value;
    }

    /// <summary>The marker whose position clears fog; setting it clears there on the next frame.</summary>
    public Transform? detectObject
    {
        get => _detectObject;
        set
        {
            _detectObject = value;
            IsInMove = true;
        }
    }

    private static SharedFog Shared => EffectsContext.Current.Fog;

    /// <summary>The current fog state, white where fogged; the class-wide one.</summary>
    public static RenderTexture? FogState => Shared.FogTexture1;

    /// <summary>The fog as shown; the class-wide one.</summary>
    public static RenderTexture? DisplayedFog => Shared.FogTexture3;

    /// <summary>The grid mask the last <see cref="CreateFogTextureByPoints"/> built; the class-wide one.</summary>
    public static Texture2D? GridMask => Shared.EliminatedFogTexture;

    /// <remarks>Template fields: the settings of the same names, "fogImage" and the textures among them.</remarks>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        mapRangeImgPath = f.Has(nameof(mapRangeImgPath), out SerializedValue path) ? path.AsString() : mapRangeImgPath;
        fogImage = f.ComponentField<UITexture>(nameof(fogImage)) ?? fogImage;
        canDynaClear = f.BoolField(nameof(canDynaClear), canDynaClear);
        noiseTexture = f.AssetField(nameof(noiseTexture), noiseTexture);
        cloudTexture = f.AssetField(nameof(cloudTexture), cloudTexture);
        noiseScale = f.FloatField(nameof(noiseScale), noiseScale);
        noiseTiling = f.FloatField(nameof(noiseTiling), noiseTiling);
        timeScale = f.FloatField(nameof(timeScale), timeScale);
        fogColor = f.ColorField(nameof(fogColor), fogColor);
        cloudTiling = f.FloatField(nameof(cloudTiling), cloudTiling);
        cloudSpeed = f.FloatField(nameof(cloudSpeed), cloudSpeed);
        visibility = f.FloatField(nameof(visibility), visibility);
        fogAlphaFade = f.FloatField(nameof(fogAlphaFade), fogAlphaFade);
        fogAlpha = f.FloatField(nameof(fogAlpha), fogAlpha);
        DownSampleNum = f.IntField(nameof(DownSampleNum), DownSampleNum);
        BlurSpreadSize = f.FloatField(nameof(BlurSpreadSize), BlurSpreadSize);
        BlurIterations = f.IntField(nameof(BlurIterations), BlurIterations);
        FogReduceMultiple = f.IntField(nameof(FogReduceMultiple), FogReduceMultiple);
        beEliminatedShapeRadius = f.IntField(nameof(beEliminatedShapeRadius), beEliminatedShapeRadius);
    }

    public void ResetMapFog()
    {
        SharedFog s = Shared;
        DestroyImmediate(s.FogTexture);
        DestroyImmediate(s.EliminatedFogTexture);
        s.FogTexture = NewTexture("UI Fog Tex2D");
        s.EliminatedFogTexture = NewTexture("Elim Fog Tex2D");
        RenderWorld world = Engine.Rendering;
        world.ReleaseTemporary(s.FogTexture1);
        world.ReleaseTemporary(s.FogTexture2);
        world.ReleaseTemporary(s.FogTexture3);
        s.FogTexture1 = NewTarget("UI Fog RT1");
        s.FogTexture2 = NewTarget("UI Fog RT2");
        s.FogTexture3 = NewTarget("UI Fog RT3");
        s.Material = Remake(s.Material, BlurShader);
        LoadRegionImage();
        s.MaterialEliminateArea = Remake(s.MaterialEliminateArea, AreaShader);
        s.MaterialEliminatePoint = Remake(s.MaterialEliminatePoint, PointShader);
        InitializeTheFog();
        ShowFog();
        EliminateFogByDetectTransform();
    }

    /// <summary>Clears the fog within the point radius round a point in map texture widget pixels, from its lower left corner.</summary>
    public void EliminateFogPoint(Vector2 realPosition)
    {
        SharedFog s = Shared;
        if (s.MaterialEliminatePoint is not { IsDestroyed: false } point || s.FogTexture1 is not { } state || s.FogTexture2 is not { } scratch)
        {
            return;
        }

        CommandBuffer cb = Begin("UI Fog Eliminate Point");
        cb.CopyTexture(state, scratch);
        Vector2Int d = _fogDensity;
        var v = new Vector4(realPosition.X / _fogReduceMultiple / d.X, realPosition.Y / _fogReduceMultiple / d.Y,
            (float)_beEliminatedShapeRadius / d.X, (float)_beEliminatedShapeRadius / d.Y);
        point.SetTexture("_FogTexture", scratch);
        point.SetColor("_FogColor", Color.White);
        point.SetVector("_RealPos_EliRadius", v);
        cb.Blit(scratch, state, point, 0);
        Engine.Rendering.ExecuteCommandBuffer(cb);
    }

    /// <summary>Clears the region painted in region colour <paramref name="index"/>; an index outside the table is logged and ignored.</summary>
    public void EliminateFogArea(int index, float alpha)
    {
        if ((uint)index >= (uint)mapRangeColors.Length)
        {
            Engine.LogSink(LogKind.Error, $"MiniMapFog: no map region {index}; the regions are 0 to {mapRangeColors.Length - 1}.");
            return;
        }

        ClearByArea("UI Fog Eliminate Area", mapRangeColors[index].Gamma, mapRangeTexture2D, alpha);
    }

    /// <summary>
    /// Builds the grid mask from rows of cells (the first index along x, the second along y), centred on the
    /// unlockable area, and clears the cells marked 1. Cells that fall outside the fog texture are left out,
    /// and missing cells of short rows are fog.
    /// </summary>
    public void CreateFogTextureByPoints(int[]?[]? pointsData)
    {
        SharedFog s = Shared;
        if (s.EliminatedFogTexture is not { } mask || pointsData is null)
        {
            return;
        }

        Vector2Int d = _fogDensity;
        int colOffset = (d.X - _fogUnlockDensity.X) / 2;
        int rowOffset = (d.Y - _fogUnlockDensity.Y) / 2;
        var colors = new Color32[d.X * d.Y];
        Array.Fill(colors, new Color32(255, 255, 255, 255));
        int n = pointsData.Length;
        int skipped = 0;
        for (int i = 0; i < n; i++)
        {
            int[]? row = pointsData[i];
            for (int j = 0; j < n; j++)
            {
                if (row is null || j >= row.Length || row[j] != 1)
                {
                    continue;
                }

                int x = colOffset + i;
                int y = rowOffset + j;
                if ((uint)x >= (uint)d.X || (uint)y >= (uint)d.Y)
                {
                    skipped++;
                    continue;
                }

                colors[y * d.X + x] = new Color32(0, 0, 0, 255);
            }
        }

        if (skipped > 0)
        {
            Engine.LogSink(LogKind.Warning, $"MiniMapFog: {skipped} unlocked cells of the {n} x {n} grid lie outside the {d.X} x {d.Y} fog; they stay fogged.");
        }

        if (mask.Width != d.X || mask.Height != d.Y)
        {
            mask.Reinitialize(d.X, d.Y);
        }

        mask.SetPixels32(colors);
        mask.Apply(false);
        // the strength stays what the last region clearing set
        ClearByArea("UI Fog Eliminate Area", Color.Black.Gamma, mask, null);
    }

    public void ApplyFog() => ApplyFogShader();

    protected override void Awake()
    {
        base.Awake();
        miniMapRoot = GetComponent<UIWidget>();
        if (miniMapRoot is null)
        {
            Engine.LogSink(LogKind.Error, "No Map UIWidget!");
            return;
        }

        _fogUnlockDensity = AtLeastOne(new Vector2Int(miniMapRoot.width / _fogReduceMultiple, miniMapRoot.height / _fogReduceMultiple));
        miniMapTexture = Transform.NodeByName(MapTextureName)?.GameObject.GetComponent<UITexture>();
        if (miniMapTexture is null)
        {
            Engine.LogSink(LogKind.Error, "No Map UITexture!");
            return;
        }

        _fogDensity = AtLeastOne(new Vector2Int(miniMapTexture.width / _fogReduceMultiple, miniMapTexture.height / _fogReduceMultiple));
        // an object without a volume of its own takes the built-in noise
        noiseTexture ??= ResCache.LoadDefaultAsset<Texture>(BuiltinResources.FogNoisePath);
        SharedFog s = Shared;
        s.FogTexture ??= NewTexture("UI Fog Tex2D");
        s.EliminatedFogTexture ??= NewTexture("Elim Fog Tex2D");
        s.FogTexture1 ??= NewTarget("UI Fog RT1");
        s.FogTexture2 ??= NewTarget("UI Fog RT2");
        s.FogTexture3 ??= NewTarget("UI Fog RT3");
        s.Material ??= NewMaterial(BlurShader);
        LoadRegionImage();
        s.MaterialEliminateArea ??= NewMaterial(AreaShader);
        if (s.MaterialEliminatePoint is null)
        {
            s.MaterialEliminatePoint = NewMaterial(PointShader);
            InitializeTheFog();
        }

        ShowFog();
        EliminateFogByDetectTransform();
    }

    protected override void Update()
    {
        if (IsInMove)
        {
            EliminateFogByDetectTransform();
            IsInMove = false;
        }

        ApplyFogShader();
    }

    private void InitializeTheFog()
    {
        SharedFog s = Shared;
        if (s.FogTexture is not { } start || s.FogTexture1 is not { } state)
        {
            return;
        }

        var white = new Color32[start.Width * start.Height];
        Array.Fill(white, new Color32(255, 255, 255, 255));
        start.SetPixels32(white);
        start.Apply(false);
        CommandBuffer cb = Begin("UI Fog Blit");
        cb.Blit(start, state);
        Engine.Rendering.ExecuteCommandBuffer(cb);
        ApplyFogShader();
    }

    private void ApplyFogShader()
    {
        SharedFog s = Shared;
        if (s.Material is not { IsDestroyed: false } m || s.FogTexture1 is not { } state || s.FogTexture3 is not { } shown)
        {
            return;
        }

        CommandBuffer cb = Begin("UI Fog Blur");
        // the spread goes to the shader as a global set in the buffer, so each blur pass reads its own
        float f = 1f / (1 << _downSampleNum);
        cb.SetGlobalFloat(DownSampleValue, _blurSpreadSize * f);
        int w = Math.Max(state.Width >> _downSampleNum, 1);
        int h = Math.Max(state.Height >> _downSampleNum, 1);
        cb.GetTemporaryRT(s_renderBuffer, w, h, 0, TextureFilter.Bilinear);
        cb.GetTemporaryRT(s_tempBuffer, w, h, 0, TextureFilter.Bilinear);
        cb.Blit(state, s_renderBuffer, m, 0);
        for (int i = 0; i < _blurIterations; i++)
        {
            cb.SetGlobalFloat(DownSampleValue, i + f * _blurSpreadSize);
            cb.Blit(s_renderBuffer, s_tempBuffer, m, 1);
            cb.Blit(s_tempBuffer, s_renderBuffer, m, 2);
        }

        m.SetTexture("_CloudTex", cloudTexture);
        m.SetFloat("_CloudSpeed", cloudSpeed);
        m.SetFloat("_CloudTiling", cloudTiling);
        m.SetTexture("_NoiseTex", noiseTexture);
        m.SetFloat("_NoiseTiling", noiseTiling);
        m.SetFloat("_NoiseTimeScale", timeScale);
        m.SetFloat("_NoisePower", noiseScale);
        m.SetFloat("_NoiseFadeStrength", fogAlphaFade);
        m.SetFloat("_FogAlpha", fogAlpha);
        m.SetFloat("_ControlVis", visibility);
        m.SetColor("_FogColor", fogColor);
        cb.Blit(s_renderBuffer, shown, m, 3);
        // the temporaries live only for this execution
        cb.ReleaseTemporaryRT(s_renderBuffer);
        cb.ReleaseTemporaryRT(s_tempBuffer);
        Engine.Rendering.ExecuteCommandBuffer(cb);
    }

    private void EliminateFogByDetectTransform()
    {
        if (!canDynaClear || !IsAlive(_detectObject) || !IsAlive(miniMapTexture))
        {
            return;
        }

        Vector3 p = _detectObject.LocalPosition;
        EliminateFogPoint(new Vector2(p.X + miniMapTexture.width / 2, p.Y + miniMapTexture.height / 2));
    }

    private void ClearByArea(string name, Color areaColor, Texture? ranges, float? alpha)
    {
        SharedFog s = Shared;
        if (s.MaterialEliminateArea is not { IsDestroyed: false } area || s.FogTexture1 is not { } state || s.FogTexture2 is not { } scratch)
        {
            return;
        }

        CommandBuffer cb = Begin(name);
        area.SetVector("_FogColor", new Vector4(1f, 1f, 1f, 1f));
        area.SetColor("_AreaColor", areaColor);
        area.SetTexture("_MapRangeTex", ranges);
        if (alpha is { } strength)
        {
            area.SetFloat("_Alpha", strength);
        }

        cb.Blit(state, scratch, area, 0);
        cb.CopyTexture(scratch, state);
        Engine.Rendering.ExecuteCommandBuffer(cb);
    }

    private void ShowFog()
    {
        if (IsAlive(fogImage))
        {
            fogImage.mainTexture = Shared.FogTexture3;
        }
    }

    private void LoadRegionImage() => mapRangeTexture2D = ResManager.LoadAsset<Texture2D>(mapRangeImgPath);

    private CommandBuffer Begin(string name)
    {
        _buffer.Clear();
        _buffer.Name = name;
        return _buffer;
    }

    private Texture2D NewTexture(string name)
    {
        Vector2Int d = _fogDensity;
        var t = new Texture2D(d.X, d.Y, TextureFormat.ARGB32, false) { Name = name };
        return t;
    }

    private RenderTexture NewTarget(string name)
    {
        Vector2Int d = _fogDensity;
        RenderTexture rt = Engine.Rendering.GetTemporary(new RenderTextureDescriptor(d.X, d.Y, RenderTextureFormat.ARGB32, 0));
        rt.Name = name;
        return rt;
    }

    private static Material? NewMaterial(string shaderName) =>
        ShaderCache.LoadShader(shaderName) is { } shader ? new Material(shader) { Name = shaderName } : null;

    private static Material? Remake(Material? old, string shaderName)
    {
        Shader? shader = ShaderCache.LoadShader(shaderName);
        DestroyImmediate(old);
        return shader is not null ? new Material(shader) { Name = shaderName } : null;
    }

    private static Vector2Int AtLeastOne(Vector2Int v) => new(Math.Max(v.X, 1), Math.Max(v.Y, 1));
}
