namespace Vorn.Engine.Rendering;

/// <summary>
/// The quality settings of one engine. The shadow switch, distance and resolution act on the main-light
/// shadow map; the other values are kept for whoever reads them.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class QualitySettings
{
    private readonly RenderSettings _settings;

    internal QualitySettings(RenderSettings settings)
    {
        _settings = settings;
    }

    /// <summary>Disable turns the main-light shadow map off.</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>The main-light shadow map's size: 512, 1024, 2048 or 4096.</summary>
    public ShadowResolution ShadowResolution
    {
        get => _settings.ShadowResolution switch
        {
            <= 512 => ShadowResolution.Low,
            <= 1024 => ShadowResolution.Medium,
            <= 2048 => ShadowResolution.High,
            _ => ShadowResolution.VeryHigh,
        };
        set => _settings.ShadowResolution = 512 << Math.Clamp((int)value, 0, 3);
    }

    public float ShadowDistance
    {
        get => _settings.ShadowDistance;
        set => _settings.ShadowDistance = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public ShadowProjection ShadowProjection { get; set; } = ShadowProjection.StableFit;

    public ShadowmaskMode ShadowmaskMode { get; set; } = ShadowmaskMode.Shadowmask;

    public AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;

    /// <summary>Multisample count: 0, 2, 4 or 8.</summary>
    public int AntiAliasing { get; set; }
}
