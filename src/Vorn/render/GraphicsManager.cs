using Vorn.Engine.Device;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;

namespace Vorn.Render;

/// <summary>
/// The one writer of the render pipeline's quality settings while the game runs: the scripts, the
/// quality tiers and the shadow-distance clip change post-processing, bloom, HDR, multisampling, render
/// scale, shadows, light counts, layer masks, features and the extra camera textures through it. It
/// keeps nothing: every value goes into the current engine's pipeline asset (<see cref="RenderWorld.Pipeline"/>),
/// its first renderer data when that is a forward renderer data, or a camera's pipeline data, and the
/// pipeline reads it the next frame.
/// </summary>
/// <remarks>
/// Main thread. The asset-level operations need a pipeline asset and throw without one; the renderer-level
/// ones (layer masks, transparent shadows, features, TAA) do nothing when the first renderer data is
/// missing or not a forward renderer data, and feature operations skip names that are not found.
/// </remarks>
public static class GraphicsManager
{
    /// <summary>The most additional lights per object on an OpenGL ES 2 device.</summary>
    public const int MaxAdditionalLightsES2 = 4;

    public static void SetPostProcessingEnable(bool enable) => Asset.EnablePostProcess = enable;

    public static void SetEnableEnhanceBloom(bool enable) => Asset.EnhanceBloom = enable;

    /// <summary>Stores 1 to 6.</summary>
    /// <exception cref="ArgumentException">Another value: "Value (n) needs to be between 1 and 6."; the stored value stays.</exception>
    public static void SetBloomMaxIterationsNum(int num) => Asset.MaxBloomIterationsNum = num;

    public static void SetEnableDepthTexture(bool enable) => Asset.SupportsCameraDepthTexture = enable;

    public static void SetEnableOpaqueTexture(bool enable) => Asset.SupportsCameraOpaqueTexture = enable;

    public static void SetEnableHDR(bool enable) => Asset.SupportsHDR = enable;

    public static void SetMsaaSampleCount(int count) => Asset.MsaaSampleCount = count;

    /// <summary>Clamped to 0.1 to 4 (logged); a value that is not a number is refused (logged).</summary>
    public static void SetRenderScale(float scale) => Asset.RenderScale = scale;

    /// <summary>Both shadow maps: the closest power of two, then 256 to 4096.</summary>
    public static void SetShadowResolution(int resolution)
    {
        RenderPipelineAsset asset = Asset;
        asset.MainLightShadowmapResolution = resolution;
        asset.AdditionalLightsShadowmapResolution = resolution;
    }

    public static void SetEnableMainLightShadow(bool enable) => Asset.SupportsMainLightShadows = enable;

    /// <summary>Clamped to 0 to 8 (0 to 4 on an OpenGL ES 2 device).</summary>
    public static void SetMaxAdditionalLightsCount(int count)
    {
        RenderPipelineAsset asset = Asset;
        int max = Engine.Engine.RequireCurrent().SystemInfo.GraphicsDeviceType == GraphicsDeviceType.OpenGLES2
            ? MaxAdditionalLightsES2
            : RenderPipelineAsset.MaxAdditionalLights;
        asset.MaxAdditionalLightsCount = Math.Clamp(count, 0, max);
    }

    public static void SetEnableAdditionalLightsShadow(bool enable) => Asset.SupportsAdditionalLightShadows = enable;

    /// <summary>At least 0.</summary>
    public static void SetShadowDistance(float distance) => Asset.ShadowDistance = distance;

    public static void SetEnableScreenSpaceShadow(bool enable) => Asset.EnableScreenSpaceShadow = enable;

    /// <summary>
    /// Replaces a whole layer mask (<paramref name="type"/> above 0 the opaque one, else the transparent
    /// one) by no layer (0) or all layers (-1); any other value leaves it unchanged.
    /// </summary>
    public static void SetLayerMask(int type, int layer)
    {
        if (ForwardData is not { } data || (layer != 0 && layer != -1))
        {
            return;
        }

        WriteMask(data, type, layer);
    }

    /// <summary>Adds layers 0 to 31 to a layer mask; other entries are skipped.</summary>
    public static void AddLayerMasks(int type, int[]? layers) => ChangeMask(type, layers, remove: false);

    /// <summary>Flips layers 0 to 31 of a layer mask (a listed layer not in the mask goes in); other entries are skipped.</summary>
    public static void RemoveLayerMasks(int type, int[]? layers) => ChangeMask(type, layers, remove: true);

    public static void SetTransparentReceiveShadow(bool enable)
    {
        if (ForwardData is { } data)
        {
            data.ShadowTransparentReceive = enable;
        }
    }

    /// <summary>The active flag of each named feature of the forward renderer data; names not found are skipped.</summary>
    public static void SetFeaturesEnable(string?[]? names, bool enable)
    {
        if (ForwardData is not { } data || names is null)
        {
            return;
        }

        foreach (string? name in names)
        {
            if (data.GetFeatureByName(name) is { } feature)
            {
                feature.IsActive = enable;
            }
        }
    }

    /// <summary>Adds layers to a render-objects feature's filter and creates the feature again.</summary>
    public static void AddFeatureLayerMasks(string? name, int[]? layers) => ChangeFeatureMask(name, layers, remove: false);

    /// <summary>Flips layers of a render-objects feature's filter and creates the feature again.</summary>
    public static void RemoveFeatureLayerMasks(string? name, int[]? layers) => ChangeFeatureMask(name, layers, remove: true);

    /// <summary>0 grades in low dynamic range, 1 in high dynamic range; stored as passed.</summary>
    public static void SetColorGradingMode(int mode) => Asset.ColorGradingMode = mode;

    /// <summary>Clamped to 16 to 65.</summary>
    public static void SetColorGradingLutSize(int size) => Asset.ColorGradingLutSize = size;

    public static void SetTAAEnable(bool enable)
    {
        if (ForwardData is { } data)
        {
            data.TAA = enable;
        }
    }

    /// <summary>
    /// 2: the UI transparent texture on (downsampling <paramref name="scale"/>), the camera one off; 1: the
    /// camera one on (downsampling <paramref name="scale"/>), the UI one off; 0: both off; other types
    /// change nothing.
    /// </summary>
    public static void SetSupportsCameraTransparentTexture(int type, int scale = 0) => Asset.SetCameraTransparentTextures(type, scale);

    /// <summary>The camera's renderer index, in its pipeline data (added when missing); any index is kept.</summary>
    public static void SetCameraRenderer(Camera camera, int rendererIndex)
    {
        ArgumentNullException.ThrowIfNull(camera);
        CameraPipelineData.Of(camera).RendererIndex = rendererIndex;
    }

    /// <summary>The first renderer data of the pipeline asset when it is a forward renderer data, else null.</summary>
    public static ForwardRendererData? GetForwardRendererData() => ForwardData;

    /// <exception cref="InvalidOperationException">The current engine has no render pipeline asset.</exception>
    private static RenderPipelineAsset Asset => Engine.Engine.RequireCurrent().Rendering.Pipeline
        ?? throw new InvalidOperationException("GraphicsManager: the engine has no render pipeline asset.");

    private static ForwardRendererData? ForwardData =>
        Engine.Engine.RequireCurrent().Rendering.Pipeline?.GetRenderData(0) as ForwardRendererData;

    private static void ChangeMask(int type, int[]? layers, bool remove)
    {
        if (ForwardData is not { } data || layers is null)
        {
            return;
        }

        foreach (int n in layers)
        {
            if (n is >= 0 and <= 31)
            {
                int mask = type > 0 ? data.OpaqueLayerMask : data.TransparentLayerMask;
                WriteMask(data, type, remove ? mask ^ (1 << n) : mask | (1 << n));
            }
        }
    }

    private static void WriteMask(ForwardRendererData data, int type, int mask)
    {
        if (type > 0)
        {
            data.OpaqueLayerMask = mask;
        }
        else
        {
            data.TransparentLayerMask = mask;
        }
    }

    private static void ChangeFeatureMask(string? name, int[]? layers, bool remove)
    {
        if (ForwardData?.GetFeatureByName(name) is not RenderObjectsFeature feature)
        {
            return;
        }

        if (layers is not null)
        {
            foreach (int n in layers)
            {
                if (n is >= 0 and <= 31)
                {
                    int mask = feature.Filter.LayerMask;
                    feature.Filter.LayerMask = remove ? mask ^ (1 << n) : mask | (1 << n);
                }
            }
        }

        feature.Refresh();
    }
}
