namespace Vorn.Engine.Assets;

/// <summary>Encoded audio with its format; decoding and playback belong to the audio backend.</summary>
/// <remarks>Main thread.</remarks>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, string encoding, int channels, int frequency, long samples, byte[] data)
        : base(name)
    {
        Encoding = encoding;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        Data = data;
    }

    public override AssetKind Kind => AssetKind.AudioClip;

    /// <summary>"wav", "ogg", "mp3" or "flac".</summary>
    public string Encoding { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>The encoded file bytes.</summary>
    public byte[] Data { get; }

    /// <summary>Backend data for playback; null until loaded there.</summary>
    public object? AudioHandle { get; set; }
}
