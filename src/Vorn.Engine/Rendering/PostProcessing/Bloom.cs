using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>
/// Light bleeding from bright parts of the picture: pixels above <see cref="Threshold"/> are blurred
/// through a pyramid of halved textures and added back with <see cref="Intensity"/>. The pyramid has
/// min(<see cref="Iterations"/>, the pipeline's cap) + 2 - <see cref="ResolutionReduction"/> levels (1 to
/// 16) and starts at the camera's picture halved <see cref="ResolutionReduction"/> times. The enhanced
/// path (on when both this and the pipeline ask for it) adds a second, higher threshold with its own
/// strength and spread.
/// </summary>
public sealed class Bloom : VolumeComponent
{
    public Bloom()
    {
        Threshold = Parameter(new FloatParameter(0.9f, 0f));
        Intensity = Parameter(new FloatParameter(0f, 0f));
        Scatter = Parameter(new FloatParameter(0.7f, 0f, 1f));
        Tint = Parameter(new ColorParameter(Color.White));
        Clamp = Parameter(new FloatParameter(65472f, 0f));
        Iterations = Parameter(new IntParameter(6, 1, 16));
        ResolutionReduction = Parameter(new IntParameter(1, 0, 4));
        EnableEnhanceBloom = Parameter(new BoolParameter(false));
        EnhanceThreshold = Parameter(new FloatParameter(1.5f, 0f));
        EnhanceIntensity = Parameter(new FloatParameter(0.5f, 0f));
        EnhanceScatter = Parameter(new FloatParameter(0.85f, 0f, 1f));
    }

    public FloatParameter Threshold { get; }

    /// <summary>0 turns bloom off.</summary>
    public FloatParameter Intensity { get; }

    /// <summary>How far the glow spreads, 0 to 1.</summary>
    public FloatParameter Scatter { get; }

    public ColorParameter Tint { get; }

    /// <summary>Brightest value a pixel brings into the glow.</summary>
    public FloatParameter Clamp { get; }

    public IntParameter Iterations { get; }

    public IntParameter ResolutionReduction { get; }

    public BoolParameter EnableEnhanceBloom { get; }

    public FloatParameter EnhanceThreshold { get; }

    public FloatParameter EnhanceIntensity { get; }

    public FloatParameter EnhanceScatter { get; }

    /// <summary>Whether the effect changes the picture.</summary>
    public bool IsActive => Active && Intensity.Value > 0f;

    /// <summary>The pyramid's level count for a pipeline cap of <paramref name="maxIterations"/>.</summary>
    public int LevelCount(int maxIterations) => Math.Clamp(Math.Min(Iterations.Value, maxIterations) + 2 - ResolutionReduction.Value, 1, 16);
}
