using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>
/// Light bleeding from bright parts of the picture: pixels above <see cref="Threshold"/> are blurred
/// through a pyramid of halved textures and added back with <see cref="Intensity"/>. The pyramid has
/// min(<see cref="Iterations"/>, the pipeline's cap) + 2 - <see cref="ResolutionReduction"/> levels (1 to
/// 16) and starts at the picture halved <see cref="ResolutionReduction"/> times. The enhanced path (on
/// when both this and the pipeline ask for it) adds a second, higher threshold with its own strength and
/// spread.
/// </summary>
public sealed class Bloom : VolumeComponent
{
    public FloatParameter Threshold { get; } = new(0.9f, 0f);

    /// <summary>0 turns bloom off.</summary>
    public FloatParameter Intensity { get; } = new(0f, 0f);

    /// <summary>How far the glow spreads, 0 to 1.</summary>
    public FloatParameter Scatter { get; } = new(0.7f, 0f, 1f);

    public ColorParameter Tint { get; } = new(Color.White);

    /// <summary>Brightest value a pixel brings into the glow.</summary>
    public FloatParameter Clamp { get; } = new(65472f, 0f);

    public IntParameter Iterations { get; } = new(6, 1, 16);

    public IntParameter ResolutionReduction { get; } = new(1, 0, 4);

    public BoolParameter EnableEnhanceBloom { get; } = new(false);

    public FloatParameter EnhanceThreshold { get; } = new(1.5f, 0f);

    public FloatParameter EnhanceIntensity { get; } = new(0.5f, 0f);

    public FloatParameter EnhanceScatter { get; } = new(0.85f, 0f, 1f);

    /// <summary>Whether the effect changes the picture.</summary>
    public bool IsActive => Active && Intensity.Value > 0f;

    /// <summary>The pyramid's level count for a pipeline cap of <paramref name="maxIterations"/>.</summary>
    public int LevelCount(int maxIterations) => Math.Clamp(Math.Min(Iterations.Value, maxIterations) + 2 - ResolutionReduction.Value, 1, 16);

    internal override void BlendInto(VolumeComponent stack, float weight)
    {
        var s = (Bloom)stack;
        Blend(Threshold, s.Threshold, weight);
        Blend(Intensity, s.Intensity, weight);
        Blend(Scatter, s.Scatter, weight);
        Blend(Tint, s.Tint, weight);
        Blend(Clamp, s.Clamp, weight);
        Blend(Iterations, s.Iterations, weight);
        Blend(ResolutionReduction, s.ResolutionReduction, weight);
        Blend(EnableEnhanceBloom, s.EnableEnhanceBloom, weight);
        Blend(EnhanceThreshold, s.EnhanceThreshold, weight);
        Blend(EnhanceIntensity, s.EnhanceIntensity, weight);
        Blend(EnhanceScatter, s.EnhanceScatter, weight);
    }

    internal override void ResetToDefaults()
    {
        Bloom d = s_defaults;
        Threshold.Value = d.Threshold.Value;
        Intensity.Value = d.Intensity.Value;
        Scatter.Value = d.Scatter.Value;
        Tint.Value = d.Tint.Value;
        Clamp.Value = d.Clamp.Value;
        Iterations.Value = d.Iterations.Value;
        ResolutionReduction.Value = d.ResolutionReduction.Value;
        EnableEnhanceBloom.Value = d.EnableEnhanceBloom.Value;
        EnhanceThreshold.Value = d.EnhanceThreshold.Value;
        EnhanceIntensity.Value = d.EnhanceIntensity.Value;
        EnhanceScatter.Value = d.EnhanceScatter.Value;
    }

    private static readonly Bloom s_defaults = new();

    internal static void Blend<T>(VolumeParameter<T> from, VolumeParameter<T> into, float weight)
        where T : struct
    {
        if (from.OverrideState)
        {
            from.BlendInto(into, weight);
        }
    }
}
