using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>Publishes a rim light's colour, intensity, side and band width every frame while enabled.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class SilhouetteLight : Behaviour, ITemplateFields
{
    private static readonly int s_color = ShaderIds.PropertyToID("_SilhouetteLight");
    private static readonly int s_intensity = ShaderIds.PropertyToID("_SilhouetteLightIntensity");
    private static readonly int s_dir = ShaderIds.PropertyToID("_SilhouetteLightDir");
    private static readonly int s_band = ShaderIds.PropertyToID("_SilhouetteLightBand");

    public Color color;

    public float Intensity = 1f;

    /// <summary>Which side the rim light comes from: published as 1 or 0.</summary>
    public bool Side;

    /// <summary>The width of the rim band; raised to 1 when below.</summary>
    public float BandWidth = 1f;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        color = f.ColorField(nameof(color), color);
        Intensity = f.FloatField(nameof(Intensity), Intensity);
        Side = f.BoolField(nameof(Side), Side);
        BandWidth = f.FloatField(nameof(BandWidth), BandWidth);
    }

    protected override void Update()
    {
        ShaderGlobals globals = Engine.Rendering.Globals;
        globals.SetVector(s_color, color);
        globals.SetFloat(s_intensity, Intensity);
        globals.SetFloat(s_dir, Side ? 1f : 0f);
        BandWidth = MathF.Max(1f, BandWidth);
        globals.SetFloat(s_band, BandWidth);
    }
}
