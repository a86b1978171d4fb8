using System.Numerics;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>
/// Colour balance of the dark, middle and bright tones, applied by the uber pass. Each tone's value
/// multiplies by its rgb and lifts by its w; the tones are told apart by luminance through the two ranges.
/// </summary>
public sealed class ShadowsMidtonesHighlights : VolumeComponent
{
    public static readonly Vector4 Neutral = new(1f, 1f, 1f, 0f);

    public ShadowsMidtonesHighlights()
    {
        Shadows = Parameter(new Vector4Parameter(Neutral));
        Midtones = Parameter(new Vector4Parameter(Neutral));
        Highlights = Parameter(new Vector4Parameter(Neutral));
        ShadowsStart = Parameter(new FloatParameter(0f, 0f));
        ShadowsEnd = Parameter(new FloatParameter(0.3f, 0f));
        HighlightsStart = Parameter(new FloatParameter(0.55f, 0f));
        HighlightsEnd = Parameter(new FloatParameter(1f, 0f));
    }

    public Vector4Parameter Shadows { get; }

    public Vector4Parameter Midtones { get; }

    public Vector4Parameter Highlights { get; }

    /// <summary>Luminance where the shadows start to give way (full shadows below).</summary>
    public FloatParameter ShadowsStart { get; }

    public FloatParameter ShadowsEnd { get; }

    public FloatParameter HighlightsStart { get; }

    /// <summary>Luminance where the highlights are full.</summary>
    public FloatParameter HighlightsEnd { get; }

    public bool IsActive => Active && (Shadows.Value != Neutral || Midtones.Value != Neutral || Highlights.Value != Neutral);
}
