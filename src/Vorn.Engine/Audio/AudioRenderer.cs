namespace Vorn.Engine.Audio;

/// <summary>
/// Mixes the sources of an audio system into interleaved stereo floats: each sounding, non-virtual source
/// read at its pitch (resampled to the output rate), through its low-pass filter, at the gain and pan the
/// system computed, ramped over the block so that gain changes do not click. The result is clamped to -1..1.
/// </summary>
/// <remarks>Thread: main only, after the frame's audio step. Allocates only when a source first sounds.</remarks>
public sealed class AudioRenderer
{
    private readonly AudioSystem _system;

    public AudioRenderer(AudioSystem system, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, AudioLimits.MinSampleRate);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, AudioLimits.MaxSampleRate);
        _system = system;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Whether this renderer mixes <paramref name="system"/>.</summary>
    public bool Mixes(AudioSystem system) => ReferenceEquals(_system, system);

    /// <summary>Fills <paramref name="stereo"/> (two floats per frame) with the next frames of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0)
        {
            return;
        }

        for (int i = 0; i < _system.SourceCount; i++)
        {
            AudioSource source = _system.GetSource(i);
            if (source.Voice is null && source.Gain <= 0f)
            {
                continue;
            }

            AudioVoice voice = source.Voice ??= new AudioVoice();
            voice.Mix(source, stereo, frames, SampleRate);
        }

        for (int i = 0; i < stereo.Length; i++)
        {
            stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        }
    }
}
