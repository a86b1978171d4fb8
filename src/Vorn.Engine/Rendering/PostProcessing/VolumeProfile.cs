using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>
/// The effects one volume brings: any of bloom, colour adjustments, vignette, shadows-midtones-highlights and depth of field. A volume holds one of its
/// own, and bundles store them as assets with their settings as fields.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class VolumeProfile : Asset
{
    public VolumeProfile()
        : this(string.Empty)
    {
    }

    public VolumeProfile(string name)
        : base(name)
    {
    }

    public override AssetKind Kind => AssetKind.VolumeProfile;

    public Bloom? Bloom { get; set; }

    public ColorAdjustments? ColorAdjustments { get; set; }

    public Vignette? Vignette { get; set; }

    public ShadowsMidtonesHighlights? ShadowsMidtonesHighlights { get; set; }

    public DepthOfField? DepthOfField { get; set; }

    /// <summary>The profile's effect of type <typeparamref name="T"/>, when it has one.</summary>
    public bool TryGet<T>(out T component)
        where T : VolumeComponent
    {
        VolumeComponent? c = typeof(T) == typeof(Bloom) ? Bloom : typeof(T) == typeof(ColorAdjustments) ? ColorAdjustments : typeof(T) == typeof(Vignette) ? Vignette
            : typeof(T) == typeof(ShadowsMidtonesHighlights) ? ShadowsMidtonesHighlights : typeof(T) == typeof(DepthOfField) ? DepthOfField : null;
        component = (c as T)!;
        return c is not null;
    }

    /// <summary>The effect of type <typeparamref name="T"/>, added when missing.</summary>
    public T Add<T>()
        where T : VolumeComponent
    {
        if (TryGet(out T existing))
        {
            return existing;
        }

        VolumeComponent made = typeof(T) == typeof(Bloom) ? Bloom = new Bloom()
            : typeof(T) == typeof(ColorAdjustments) ? ColorAdjustments = new ColorAdjustments()
            : typeof(T) == typeof(Vignette) ? Vignette = new Vignette()
            : typeof(T) == typeof(ShadowsMidtonesHighlights) ? ShadowsMidtonesHighlights = new ShadowsMidtonesHighlights()
            : typeof(T) == typeof(DepthOfField) ? DepthOfField = new DepthOfField()
            : throw new NotSupportedException($"{typeof(T).Name} is not a post-processing effect of the pipeline.");
        return (T)made;
    }

    /// <summary>
    /// Sets the effects' parameters from the settings that are there, adding an effect its first setting
    /// names: "bloomThreshold", "bloomIntensity", "bloomScatter", "bloomTint", "bloomIterations",
    /// "bloomResolutionReduction", "enableEnhanceBloom", "postExposure", "contrast", "saturation",
    /// "colorFilter", "vignetteColor", "vignetteIntensity", "vignetteSmoothness", "shadows", "midtones", "highlights",
    /// and for depth of field "depthOfFieldMode" (0 off, 1 Gaussian, 2 bokeh) with "gaussianStart", "gaussianEnd",
    /// "gaussianMaxRadius", "highQualitySampling", "focusDistance", "focalLength", "aperture", "bladeCount",
    /// "bladeCurvature" and "bladeRotation".
    /// </summary>
    public void ApplySettings(TemplateFieldReader f)
    {
        if (f.Has("bloomIntensity", out _) || f.Has("bloomThreshold", out _))
        {
            Bloom b = Add<Bloom>();
            Set(f, "bloomThreshold", b.Threshold);
            Set(f, "bloomIntensity", b.Intensity);
            Set(f, "bloomScatter", b.Scatter);
            Set(f, "bloomTint", b.Tint, f.ColorField);
            Set(f, "bloomIterations", b.Iterations, f.IntField);
            Set(f, "bloomResolutionReduction", b.ResolutionReduction, f.IntField);
            Set(f, "enableEnhanceBloom", b.EnableEnhanceBloom, f.BoolField);
        }

        if (f.Has("postExposure", out _) || f.Has("contrast", out _) || f.Has("saturation", out _) || f.Has("colorFilter", out _))
        {
            ColorAdjustments c = Add<ColorAdjustments>();
            Set(f, "postExposure", c.PostExposure);
            Set(f, "contrast", c.Contrast);
            Set(f, "saturation", c.Saturation);
            Set(f, "colorFilter", c.ColorFilter, f.ColorField);
        }

        if (f.Has("vignetteIntensity", out _))
        {
            Vignette v = Add<Vignette>();
            Set(f, "vignetteIntensity", v.Intensity);
            Set(f, "vignetteSmoothness", v.Smoothness);
            Set(f, "vignetteColor", v.Color, f.ColorField);
        }

        if (f.Has("shadows", out _) || f.Has("midtones", out _) || f.Has("highlights", out _))
        {
            ShadowsMidtonesHighlights smh = Add<ShadowsMidtonesHighlights>();
            Set(f, "shadows", smh.Shadows, f.Vector4Field);
            Set(f, "midtones", smh.Midtones, f.Vector4Field);
            Set(f, "highlights", smh.Highlights, f.Vector4Field);
        }

        if (f.Has("depthOfFieldMode", out _))
        {
            DepthOfField d = Add<DepthOfField>();
            Set(f, "depthOfFieldMode", d.Mode, (n, current) => (DepthOfFieldMode)f.IntField(n, (int)current));
            Set(f, "gaussianStart", d.GaussianStart);
            Set(f, "gaussianEnd", d.GaussianEnd);
            Set(f, "gaussianMaxRadius", d.GaussianMaxRadius);
            Set(f, "highQualitySampling", d.HighQualitySampling, f.BoolField);
            Set(f, "focusDistance", d.FocusDistance);
            Set(f, "focalLength", d.FocalLength);
            Set(f, "aperture", d.Aperture);
            Set(f, "bladeCount", d.BladeCount, f.IntField);
            Set(f, "bladeCurvature", d.BladeCurvature);
            Set(f, "bladeRotation", d.BladeRotation);
        }
    }

    private static void Set(TemplateFieldReader f, string name, FloatParameter parameter) =>
        Set(f, name, parameter, f.FloatField);

    /// <summary>Sets a parameter from a field that is there; an absent field leaves it unset.</summary>
    private static void Set<T>(TemplateFieldReader f, string name, VolumeParameter<T> parameter, Func<string, T, T> read)
        where T : struct
    {
        if (f.Has(name, out _))
        {
            parameter.Override(read(name, parameter.Value));
        }
    }
}
