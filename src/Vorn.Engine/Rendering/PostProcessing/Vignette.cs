using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>Darkening towards the picture's edges around <see cref="Center"/>.</summary>
public sealed class Vignette : VolumeComponent
{
    private static readonly Vignette s_defaults = new();

    public ColorParameter Color { get; } = new(Mathematics.Color.Black);

    public FloatParameter CenterX { get; } = new(0.5f);

    public FloatParameter CenterY { get; } = new(0.5f);

    /// <summary>0 turns the vignette off, 1 darkens the corners fully.</summary>
    public FloatParameter Intensity { get; } = new(0f, 0f, 1f);

    public FloatParameter Smoothness { get; } = new(0.2f, 0.01f, 1f);

    public Vector2 Center => new(CenterX.Value, CenterY.Value);

    public bool IsActive => Active && Intensity.Value > 0f;

    internal override void BlendInto(VolumeComponent stack, float weight)
    {
        var s = (Vignette)stack;
        Bloom.Blend(Color, s.Color, weight);
        Bloom.Blend(CenterX, s.CenterX, weight);
        Bloom.Blend(CenterY, s.CenterY, weight);
        Bloom.Blend(Intensity, s.Intensity, weight);
        Bloom.Blend(Smoothness, s.Smoothness, weight);
    }

    internal override void ResetToDefaults()
    {
        Color.Value = s_defaults.Color.Value;
        CenterX.Value = s_defaults.CenterX.Value;
        CenterY.Value = s_defaults.CenterY.Value;
        Intensity.Value = s_defaults.Intensity.Value;
        Smoothness.Value = s_defaults.Smoothness.Value;
    }
}
