using Vorn.Engine.Assets;
using Vorn.Engine.Audio;

namespace Vorn.Audio;

/// <summary>
/// The play record of one channel (music, ambience, effects): filled before a play, applied to a source by
/// <see cref="ApplyTo"/>, then cleared back to its defaults.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ClipInfo
{
    public const float DefaultDistance = 50f;

    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;

    /// <summary>The source's spatial blend: 0 = 2D, 1 = 3D.</summary>
    public float PanLevel = 1f;

    public bool Loop;
    public float? DelaySecond;

    /// <summary>The source's maximum distance; none keeps the source's own.</summary>
    public float? Distance = DefaultDistance;

    public int priority;

    public void Clear()
    {
        Clip = null;
        Volume = 1f;
        Pitch = 1f;
        PanLevel = 1f;
        Loop = false;
        DelaySecond = null;
        Distance = DefaultDistance;
        priority = 0;
    }

    /// <summary>
    /// Stops the source if it plays, sets it from the record (no Doppler, engine priority 128 − priority),
    /// enables it, starts it now or after the delay, and clears the record.
    /// </summary>
    public void ApplyTo(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsPlaying)
        {
            source.Stop();
        }

        source.Loop = Loop;
        source.Volume = Volume;
        source.Pitch = Pitch;
        source.Clip = Clip;
        source.SpatialBlend = PanLevel;
        source.DopplerLevel = 0f;
        source.Enabled = true;
        if (Distance is float distance)
        {
            source.MaxDistance = distance;
        }

        source.Priority = 128 - priority;
        if (DelaySecond is float delay)
        {
            source.PlayDelayed(delay);
        }
        else
        {
            source.Play();
        }

        Clear();
    }
}
