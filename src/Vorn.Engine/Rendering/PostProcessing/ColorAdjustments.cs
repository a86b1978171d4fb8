using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>Exposure in stops, contrast and saturation (-100 to 100) and a colour filter, applied by the uber pass.</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    private static readonly ColorAdjustments s_defaults = new();

    public FloatParameter PostExposure { get; } = new(0f);

    public FloatParameter Contrast { get; } = new(0f, -100f, 100f);

    public FloatParameter Saturation { get; } = new(0f, -100f, 100f);

    public ColorParameter ColorFilter { get; } = new(Color.White);

    public bool IsActive => Active && (PostExposure.Value != 0f || Contrast.Value != 0f || Saturation.Value != 0f || ColorFilter.Value != Color.White);

    internal override void BlendInto(VolumeComponent stack, float weight)
    {
        var s = (ColorAdjustments)stack;
        Bloom.Blend(PostExposure, s.PostExposure, weight);
        Bloom.Blend(Contrast, s.Contrast, weight);
        Bloom.Blend(Saturation, s.Saturation, weight);
        Bloom.Blend(ColorFilter, s.ColorFilter, weight);
    }

    internal override void ResetToDefaults()
    {
        PostExposure.Value = s_defaults.PostExposure.Value;
        Contrast.Value = s_defaults.Contrast.Value;
        Saturation.Value = s_defaults.Saturation.Value;
        ColorFilter.Value = s_defaults.ColorFilter.Value;
    }
}
