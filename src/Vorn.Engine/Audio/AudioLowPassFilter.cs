using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Audio;

/// <summary>
/// Takes the highs off the audio source on the same object. Its cutoff can follow a curve over the source's
/// distance from the listener (distance / the source's maximum distance, 0 to 1): the curve's value (0 to 1)
/// scales <see cref="CutoffFrequency"/>, as much as the source is placed in 3D.
/// </summary>
/// <remarks>Thread: main only. The audio system leaves the cutoff of each frame in <see cref="EffectiveCutoff"/>.</remarks>
public sealed class AudioLowPassFilter : Behaviour, ITemplateFields
{
    public const float MinCutoff = 10f;
    public const float MaxCutoff = 22000f;

    private float _cutoff = 5000f;
    private float _resonance = 1f;

    /// <summary>Hz, <see cref="MinCutoff"/> to <see cref="MaxCutoff"/>.</summary>
    public float CutoffFrequency
    {
        get => _cutoff;
        set => _cutoff = float.IsNaN(value) ? MaxCutoff : Math.Clamp(value, MinCutoff, MaxCutoff);
    }

    /// <summary>The filter's Q, 1 to 10.</summary>
    public float LowpassResonanceQ
    {
        get => _resonance;
        set => _resonance = float.IsNaN(value) ? 1f : Math.Clamp(value, 1f, 10f);
    }

    /// <summary>Cutoff factor over normalised distance; none keeps <see cref="CutoffFrequency"/>.</summary>
    public AnimationCurve? CustomCutoffCurve { get; set; }

    /// <summary>The cutoff in Hz that the last audio step computed.</summary>
    public float EffectiveCutoff { get; private set; } = 5000f;

    /// <summary>Takes the cutoff, resonance and curve of another filter.</summary>
    public void CopySettingsFrom(AudioLowPassFilter other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _cutoff = other._cutoff;
        _resonance = other._resonance;
        CustomCutoffCurve = other.CustomCutoffCurve;
        EffectiveCutoff = _cutoff;
    }

    void ITemplateFields.ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        foreach ((string name, SerializedValue value) in fields)
        {
            switch (name)
            {
                case "cutoffFrequency": CutoffFrequency = value.AsFloat(); break;
                case "lowpassResonanceQ": LowpassResonanceQ = value.AsFloat(); break;
                case "customCutoffCurve": CustomCutoffCurve = value.AsCurve(); break;
            }
        }

        EffectiveCutoff = _cutoff;
    }

    internal void ComputeCutoff(float normalisedDistance, float spatialBlend)
    {
        float cutoff = _cutoff;
        if (CustomCutoffCurve is { } curve)
        {
            float factor = curve.Evaluate(normalisedDistance);
            factor = float.IsNaN(factor) ? 1f : Math.Clamp(factor, 0f, 1f);
            cutoff *= 1f + ((factor - 1f) * spatialBlend);
        }

        EffectiveCutoff = Math.Max(MinCutoff, cutoff);
    }

    protected override void OnEnable() => GetComponent<AudioSource>()?.RefreshFilter();

    protected override void OnDisable() => GetComponent<AudioSource>()?.RefreshFilter();
}
