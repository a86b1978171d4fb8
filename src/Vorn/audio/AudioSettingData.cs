using Vorn.Engine.Assets;
using Vorn.Engine.Audio;

namespace Vorn.Audio;

/// <summary>One sound setting: the spatial values an effect slot's source and filter take for a play.</summary>
/// <remarks>A setting that was never loaded holds zeros and no curves, and applying it changes nothing.</remarks>
public struct AudioSettingData
{
    public float spread;
    public float reverbZoneMix;
    public float maxDistance;
    public AnimationCurve? volumeCurve;
    public AnimationCurve? lowPassCurve;

    /// <summary>The source's rolloff mode, so that a setting without a curve keeps the rolloff it was made with.</summary>
    public AudioRolloffMode rolloffMode;

    /// <summary>Whether it was read from a source (a loaded setting always has a positive maximum distance).</summary>
    public readonly bool IsLoaded => maxDistance > 0f || volumeCurve is not null || lowPassCurve is not null;

    /// <summary>Reads the source's spread, reverb mix, maximum distance and rolloff curve and the filter's cutoff curve.</summary>
    public void ReadFrom(AudioSource source, AudioLowPassFilter? filter)
    {
        spread = source.Spread;
        reverbZoneMix = source.ReverbZoneMix;
        maxDistance = source.MaxDistance;
        volumeCurve = source.CustomRolloffCurve;
        rolloffMode = source.RolloffMode;
        lowPassCurve = filter?.CustomCutoffCurve;
    }

    /// <summary>Sets the five values on the source and the filter; a never-loaded setting leaves both as they are.</summary>
    public readonly void ApplyTo(AudioSource source, AudioLowPassFilter? filter)
    {
        if (!IsLoaded)
        {
            return;
        }

        source.Spread = spread;
        source.ReverbZoneMix = reverbZoneMix;
        source.MaxDistance = maxDistance;
        source.CustomRolloffCurve = volumeCurve;
        source.RolloffMode = rolloffMode;

        if (filter is not null)
        {
            filter.CustomCutoffCurve = lowPassCurve;
        }
    }
}
