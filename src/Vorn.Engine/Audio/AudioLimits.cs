namespace Vorn.Engine.Audio;

/// <summary>Bounds on what a sound file may ask for, checked before anything is allocated for it.</summary>
public static class AudioLimits
{
    public const int MaxChannels = 8;

    public const int MinSampleRate = 1000;

    public const int MaxSampleRate = 384_000;

    /// <summary>Most samples (frames times channels) a clip decoded in memory may hold: 128 MiB of floats.</summary>
    public const long MaxDecodedSamples = 32L * 1024 * 1024;

    public static bool IsValidFormat(int channels, int sampleRate) =>
        channels is >= 1 and <= MaxChannels && sampleRate is >= MinSampleRate and <= MaxSampleRate;
}
