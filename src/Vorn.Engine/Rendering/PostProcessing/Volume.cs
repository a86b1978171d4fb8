using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>
/// A scene component that brings a post-processing profile. Every enabled volume of the world counts for
/// every camera that renders post-processing (volumes have no shapes here: each is global), blended in
/// ascending <see cref="Priority"/> by its <see cref="Weight"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Volume : Behaviour, ITemplateFields
{
    private RenderWorld? _world;

    /// <summary>Stored: each volume covers the whole world.</summary>
    public bool IsGlobal { get; set; } = true;

    /// <summary>Volumes of higher priority blend later, over the lower ones.</summary>
    public float Priority { get; set; }

    /// <summary>How much of the profile applies, 0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    public VolumeProfile Profile { get; set; } = new();

    /// <summary>The order volumes of equal priority blend in.</summary>
    internal long EnableOrder { get; set; }

    /// <summary>
    /// Takes "isGlobal", "priority", "weight" and the profile's settings, each of which sets its parameter:
    /// "bloomThreshold", "bloomIntensity", "bloomScatter", "bloomTint", "bloomIterations",
    /// "bloomResolutionReduction", "enableEnhanceBloom", "postExposure", "contrast", "saturation",
    /// "colorFilter", "vignetteColor", "vignetteIntensity" and "vignetteSmoothness".
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        IsGlobal = f.BoolField("isGlobal", IsGlobal);
        Priority = f.FloatField("priority", Priority);
        Weight = f.FloatField("weight", Weight);
        if (f.Has("bloomIntensity", out _) || f.Has("bloomThreshold", out _))
        {
            Bloom b = Profile.Add<Bloom>();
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
            ColorAdjustments c = Profile.Add<ColorAdjustments>();
            Set(f, "postExposure", c.PostExposure);
            Set(f, "contrast", c.Contrast);
            Set(f, "saturation", c.Saturation);
            Set(f, "colorFilter", c.ColorFilter, f.ColorField);
        }

        if (f.Has("vignetteIntensity", out _))
        {
            Vignette v = Profile.Add<Vignette>();
            Set(f, "vignetteIntensity", v.Intensity);
            Set(f, "vignetteSmoothness", v.Smoothness);
            Set(f, "vignetteColor", v.Color, f.ColorField);
        }
    }

    protected override void OnEnable()
    {
        _world = Engine.Rendering;
        _world.Volumes.Add(this);
    }

    protected override void OnDisable() => _world?.Volumes.Remove(this);

    private static void Set(TemplateFieldReader f, string name, FloatParameter parameter) =>
        Set(f, name, parameter, (n, current) => Math.Clamp(f.FloatField(n, current), parameter.Min, parameter.Max));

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
