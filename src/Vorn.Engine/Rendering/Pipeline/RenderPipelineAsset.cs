namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// The pipeline's global settings and its renderers: post-processing, bloom, HDR, multisampling, render
/// scale, shadows, light counts, colour grading and the extra camera textures, and the list of renderer
/// data from which one renderer per entry is built (index 1 is always the UI renderer). The engine uses
/// the asset set as <see cref="RenderWorld.Pipeline"/> and reads every setting again each frame.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class RenderPipelineAsset
{
    public const float RenderScaleMin = 0.1f;
    public const float RenderScaleMax = 4f;
    public const int MinBloomIterations = 1;
    public const int MaxBloomIterations = 6;
    public const int MinShadowResolution = 256;
    public const int MaxShadowResolution = 4096;
    public const int MaxAdditionalLights = 8;
    public const int MinLutSize = 16;
    public const int MaxLutSize = 65;

    /// <summary>The message of a refused bloom iteration count: the value, then the bounds.</summary>
    public const string RangeMessage = "Value ({0}) needs to be between {1} and {2}.";

    private static readonly System.Text.CompositeFormat s_rangeFormat = System.Text.CompositeFormat.Parse(RangeMessage);

    private RendererData?[] _rendererDataList;
    private PipelineRenderer?[]? _renderers;
    private int _maxBloomIterationsNum = MaxBloomIterations;
    private float _renderScale = 1f;
    private int _mainLightShadowmapResolution = 2048;
    private int _additionalLightsShadowmapResolution = 512;
    private int _maxAdditionalLightsCount = 4;
    private float _shadowDistance = 50f;
    private int _colorGradingLutSize = 32;

    public RenderPipelineAsset(RendererData?[] rendererDataList, int defaultRendererIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(rendererDataList);
        _rendererDataList = (RendererData?[])rendererDataList.Clone();
        DefaultRendererIndex = defaultRendererIndex;
    }

    /// <summary>The pipeline the client runs with: a forward renderer (index 0) and the UI renderer (index 1).</summary>
    public static RenderPipelineAsset CreateDefault() =>
        new([new ForwardRendererData("ForwardRenderer"), new RendererData("UIRenderer")]);

    /// <summary>Where the asset's reports go (the engine's log once the world uses it).</summary>
    internal Action<LogKind, string>? Log { get; set; }

    public IReadOnlyList<RendererData?> RendererDataList => _rendererDataList;

    /// <summary>The renderer used where an index leads to no renderer data.</summary>
    public int DefaultRendererIndex { get; set; }

    public bool EnablePostProcess { get; set; } = true;

    public bool EnhanceBloom { get; set; }

    /// <summary>The cap on the bloom pyramid's iterations, 1 to 6.</summary>
    /// <exception cref="ArgumentException">Outside 1 to 6 (<see cref="RangeMessage"/>); the stored value stays.</exception>
    public int MaxBloomIterationsNum
    {
        get => _maxBloomIterationsNum;
        set
        {
            if (value < MinBloomIterations || value > MaxBloomIterations)
            {
                throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, s_rangeFormat, value, MinBloomIterations, MaxBloomIterations));
            }

            _maxBloomIterationsNum = value;
        }
    }

    /// <summary>Cameras make "_CameraDepthTexture" after their opaque pass.</summary>
    public bool SupportsCameraDepthTexture { get; set; }

    /// <summary>Cameras copy their opaque picture into "_CameraOpaqueTexture".</summary>
    public bool SupportsCameraOpaqueTexture { get; set; }

    /// <summary>Cameras that allow it draw into a half-float picture.</summary>
    public bool SupportsHDR { get; set; } = true;

    /// <summary>
    /// The multisample count as set; <see cref="EffectiveMsaaSamples"/> is what world cameras that allow
    /// multisampling draw their picture with (the device caps it at what it supports).
    /// </summary>
    public int MsaaSampleCount { get; set; } = 1;

    /// <summary>The sample count the pipeline asks for: 1, 2, 4 or 8 (the highest of these not above the setting).</summary>
    public int EffectiveMsaaSamples => MsaaSampleCount >= 8 ? 8 : MsaaSampleCount >= 4 ? 4 : MsaaSampleCount >= 2 ? 2 : 1;

    /// <summary>
    /// The size of the world cameras' pictures relative to their targets, 0.1 to 4. A value outside is
    /// clamped and a value that is not a number is refused; both are logged.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set
        {
            if (float.IsNaN(value))
            {
                Log?.Invoke(LogKind.Warning, $"Render scale NaN refused; it stays {_renderScale}.");
                return;
            }

            float clamped = Math.Clamp(value, RenderScaleMin, RenderScaleMax);
            if (clamped != value)
            {
                Log?.Invoke(LogKind.Warning, $"Render scale {value} clamped to {clamped}.");
            }

            _renderScale = clamped;
        }
    }

    public bool SupportsMainLightShadows { get; set; } = true;

    /// <summary>The main light's shadow-map size: the closest power of two, 256 to 4096.</summary>
    public int MainLightShadowmapResolution
    {
        get => _mainLightShadowmapResolution;
        set => _mainLightShadowmapResolution = ShadowResolution(value);
    }

    /// <summary>Point and spot lights each object takes, 0 to 8.</summary>
    public int MaxAdditionalLightsCount
    {
        get => _maxAdditionalLightsCount;
        set => _maxAdditionalLightsCount = Math.Clamp(value, 0, MaxAdditionalLights);
    }

    /// <summary>Stored: only the main light casts shadows here.</summary>
    public bool SupportsAdditionalLightShadows { get; set; }

    public int AdditionalLightsShadowmapResolution
    {
        get => _additionalLightsShadowmapResolution;
        set => _additionalLightsShadowmapResolution = ShadowResolution(value);
    }

    /// <summary>How far from the camera shadows reach; at least 0 (0 draws none).</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Stored: the main light's shadow is sampled in the lit pass either way.</summary>
    public bool EnableScreenSpaceShadow { get; set; }

    /// <summary>0 grades in low dynamic range; 1 in high dynamic range (tone-mapped first).</summary>
    public int ColorGradingMode { get; set; }

    /// <summary>The colour-grading lookup table's size, 16 to 65.</summary>
    public int ColorGradingLutSize
    {
        get => _colorGradingLutSize;
        set => _colorGradingLutSize = Math.Clamp(value, MinLutSize, MaxLutSize);
    }

    /// <summary>World cameras copy their picture after the transparent pass into "_CameraTransparentTexture".</summary>
    public bool SupportsCameraTransparentTexture { get; set; }

    public Downsampling TransparentDownsampling { get; set; }

    /// <summary>UI cameras copy their picture into "_UICameraTransparentTexture".</summary>
    public bool SupportsUICameraTransparentTexture { get; set; }

    public Downsampling UITransparentDownsampling { get; set; }

    /// <summary>
    /// Chooses the transparent-texture copy: 2 the UI's (with its downsampling), 1 the world cameras' (with
    /// theirs), 0 neither (downsampling kept); any other type changes nothing.
    /// </summary>
    public void SetCameraTransparentTextures(int type, int downsampling)
    {
        switch (type)
        {
            case 2:
                SupportsUICameraTransparentTexture = true;
                SupportsCameraTransparentTexture = false;
                UITransparentDownsampling = (Downsampling)downsampling;
                break;
            case 1:
                SupportsUICameraTransparentTexture = false;
                SupportsCameraTransparentTexture = true;
                TransparentDownsampling = (Downsampling)downsampling;
                break;
            case 0:
                SupportsUICameraTransparentTexture = false;
                SupportsCameraTransparentTexture = false;
                break;
        }
    }

    /// <summary>
    /// The renderer data at <paramref name="index"/>; -1, an index outside the list or an empty entry give
    /// the entry at <see cref="DefaultRendererIndex"/> (null when that is empty or outside too).
    /// </summary>
    public RendererData? GetRenderData(int index = -1)
    {
        if (index >= 0 && index < _rendererDataList.Length && _rendererDataList[index] is { } data)
        {
            return data;
        }

        int d = DefaultRendererIndex;
        return d >= 0 && d < _rendererDataList.Length ? _rendererDataList[d] : null;
    }

    /// <summary>The position of <paramref name="rendererData"/> in the list, appended first when it is not there.</summary>
    public int AddRendererData(RendererData rendererData)
    {
        ArgumentNullException.ThrowIfNull(rendererData);
        int index = Array.IndexOf(_rendererDataList, rendererData);
        if (index >= 0)
        {
            return index;
        }

        Array.Resize(ref _rendererDataList, _rendererDataList.Length + 1);
        _rendererDataList[^1] = rendererData;
        return _rendererDataList.Length - 1;
    }

    /// <summary>Replaces the renderer at <paramref name="index"/> by one built anew from its data; nothing for an index outside the list.</summary>
    public void RecreateRenderer(int index)
    {
        if (index < 0 || index >= _rendererDataList.Length)
        {
            return;
        }

        if (_renderers is null || _renderers.Length < index + 1)
        {
            var grown = new PipelineRenderer?[_rendererDataList.Length];
            _renderers?.CopyTo(grown, 0);
            _renderers = grown;
        }

        _renderers[index]?.Dispose();
        _renderers[index] = null;
        if (_rendererDataList[index] is not { } data)
        {
            return;
        }

        data.PrepareBuild(Log);
        _renderers[index] = index == 1 ? new UIRenderer(data) : data.CreateRenderer();
    }

    /// <summary>The built renderer at a position, or null.</summary>
    public PipelineRenderer? GetBuiltRenderer(int index) =>
        _renderers is not null && index >= 0 && index < _renderers.Length ? _renderers[index] : null;

    /// <summary>
    /// The renderer a camera with renderer index <paramref name="index"/> draws with: the one at that index
    /// when it has data, else the default; built, or rebuilt when its data was invalidated, first. Null when
    /// neither has data.
    /// </summary>
    public PipelineRenderer? GetRenderer(int index)
    {
        int resolved = index >= 0 && index < _rendererDataList.Length && _rendererDataList[index] is not null ? index : DefaultRendererIndex;
        if (resolved < 0 || resolved >= _rendererDataList.Length || _rendererDataList[resolved] is not { } data)
        {
            return null;
        }

        PipelineRenderer? built = GetBuiltRenderer(resolved);
        if (built is null || data.IsInvalidated || !ReferenceEquals(built.Data, data))
        {
            RecreateRenderer(resolved);
            built = GetBuiltRenderer(resolved);
        }

        return built;
    }

    /// <summary>Disposes every built renderer.</summary>
    public void DisposeRenderers()
    {
        if (_renderers is null)
        {
            return;
        }

        foreach (PipelineRenderer? r in _renderers)
        {
            r?.Dispose();
        }

        _renderers = null;
    }

    /// <summary>The power of two closest to <paramref name="resolution"/> (ties go up), then clamped to 256 to 4096.</summary>
    public static int ShadowResolution(int resolution)
    {
        int r = ClosestPowerOfTwo(resolution);
        r = Math.Min(MaxShadowResolution, r);
        return Math.Max(MinShadowResolution, r);
    }

    private static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1)
        {
            return 1;
        }

        if (value >= 1 << 30)
        {
            return 1 << 30;
        }

        int next = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
        int previous = next >> 1;
        return value - previous < next - value ? previous : next;
    }
}
