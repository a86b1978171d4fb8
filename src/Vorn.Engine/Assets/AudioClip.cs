using Vorn.Engine.Audio;

namespace Vorn.Engine.Assets;

/// <summary>
/// A sound: WAV, Ogg Vorbis or MP3 bytes with their format, or samples made in code. Its data is decoded
/// when first played (or by <see cref="LoadAudioData"/>): all at once into memory, or, for a streamed clip,
/// by each voice as it plays. A clip whose bytes cannot be decoded is <see cref="AudioDataLoadState.Failed"/>
/// and says why in <see cref="LoadError"/>; it never plays.
/// </summary>
/// <remarks>Made on any thread by the bundle reader; loaded, played and unloaded on the main thread.</remarks>
public sealed class AudioClip : Asset
{
    private float[]? _pcm;
    private long _samples;
    private bool _infoKnown;

    /// <param name="samples">Frames per channel as the bundle states them; 0 when unknown (read from the data).</param>
    public AudioClip(string name, string encoding, int channels, int frequency, long samples, byte[] data,
        AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        Encoding = encoding ?? string.Empty;
        Channels = channels;
        Frequency = frequency;
        _samples = samples;
        Data = data;
        LoadType = loadType;
        _infoKnown = samples > 0 && AudioLimits.IsValidFormat(channels, frequency);
    }

    private AudioClip(string name, float[] pcm, int channels, int frequency)
        : base(name)
    {
        Encoding = "pcm";
        Channels = channels;
        Frequency = frequency;
        _samples = pcm.Length / channels;
        Data = [];
        _pcm = pcm;
        _infoKnown = true;
        LoadState = AudioDataLoadState.Loaded;
    }

    public override AssetKind Kind => AssetKind.AudioClip;

    /// <summary>"wav", "ogg" or "mp3" for encoded clips, "pcm" for samples made in code.</summary>
    public string Encoding { get; }

    public int Channels { get; private set; }

    public int Frequency { get; private set; }

    /// <summary>Frames per channel.</summary>
    public long Samples
    {
        get
        {
            EnsureInfo();
            return _samples;
        }
    }

    /// <summary>Length in seconds; 0 for a clip whose data cannot be read.</summary>
    public float Length
    {
        get
        {
            EnsureInfo();
            return Frequency > 0 ? (float)((double)_samples / Frequency) : 0f;
        }
    }

    /// <summary>The encoded file bytes; empty for a clip made from samples.</summary>
    public byte[] Data { get; }

    public AudioClipLoadType LoadType { get; }

    public AudioDataLoadState LoadState { get; private set; }

    /// <summary>Why the data could not be loaded; null otherwise.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Changes whenever the data is loaded or unloaded, so that voices reading it start over.</summary>
    internal int DataVersion { get; private set; }

    /// <summary>The decoded samples (interleaved) of a loaded in-memory clip; null otherwise.</summary>
    internal float[]? Pcm => _pcm;

    /// <summary>A clip over samples made in code (interleaved by channel), loaded at once.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (!AudioLimits.IsValidFormat(channels, frequency))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels at {frequency} Hz is out of range");
        }

        if (interleaved.Length == 0 || interleaved.Length % channels != 0)
        {
            throw new ArgumentException("the samples must be whole, non-empty frames", nameof(interleaved));
        }

        return new AudioClip(name, (float[])interleaved.Clone(), channels, frequency);
    }

    /// <summary>A clip over encoded bytes, its encoding told by their signature unless given. Nothing is decoded yet.</summary>
    public static AudioClip FromBytes(string name, byte[] data, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad,
        string? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        encoding ??= AudioDecoders.Sniff(data) ?? "unknown";
        return new AudioClip(name, encoding, 0, 0, 0, data, loadType);
    }

    /// <summary>
    /// Makes the clip ready to play: decodes it into memory, or for a streamed clip checks that it can be read.
    /// False, with <see cref="LoadError"/> set, when the data is damaged, empty or too long to hold in memory.
    /// </summary>
    public bool LoadAudioData()
    {
        if (LoadState == AudioDataLoadState.Loaded)
        {
            return true;
        }

        if (IsDestroyed)
        {
            return false;
        }

        if (Data.Length == 0)
        {
            return Fail("the clip's samples were unloaded and cannot be read again");
        }

        try
        {
            using IAudioDecoder decoder = AudioDecoders.Open(Encoding, Data);
            TakeInfo(decoder);
            if (LoadType == AudioClipLoadType.DecompressOnLoad)
            {
                _pcm = DecodeAll(decoder);
                _samples = _pcm.Length / Channels;
            }
        }
        catch (AudioFormatException e)
        {
            return Fail(e.Message);
        }

        LoadState = AudioDataLoadState.Loaded;
        LoadError = null;
        DataVersion++;
        return true;
    }

    /// <summary>Drops the decoded samples; voices playing the clip stop. The encoded bytes stay, so it can load again.</summary>
    public void UnloadAudioData()
    {
        if (LoadState == AudioDataLoadState.Unloaded)
        {
            return;
        }

        _pcm = null;
        LoadState = AudioDataLoadState.Unloaded;
        DataVersion++;
    }

    /// <summary>Copies decoded samples (interleaved) from frame <paramref name="offsetFrames"/>; false when there are none in memory.</summary>
    public bool GetData(float[] data, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_pcm is not { } pcm || offsetFrames < 0)
        {
            return false;
        }

        long start = (long)offsetFrames * Channels;
        int count = (int)Math.Clamp(pcm.Length - start, 0, data.Length);
        Array.Copy(pcm, start, data, 0, count);
        return true;
    }

    /// <summary>
    /// Decodes the whole clip without keeping it, as a streamed voice would read it; false with the reason
    /// when the decoder cannot read it to its end. Nothing of the clip's state changes.
    /// </summary>
    public bool TryReadToEnd(out string? error)
    {
        error = null;
        try
        {
            using IAudioDecoder decoder = AudioDecoders.Open(Encoding, Data);
            var buffer = new float[4096 * decoder.Channels];
            long frames = 0;
            int read;
            while ((read = decoder.Read(buffer, 0, 4096)) > 0)
            {
                frames += read;
            }

            if (frames == 0)
            {
                error = "the file holds no sound";
            }
        }
        catch (AudioFormatException e)
        {
            error = e.Message;
        }

        return error is null;
    }

    /// <summary>A reader of its own for a voice of a streamed clip.</summary>
    /// <exception cref="AudioFormatException">The data cannot be read.</exception>
    internal IAudioDecoder OpenStream() => AudioDecoders.Open(Encoding, Data);

    protected override void OnDestroyed()
    {
        _pcm = null;
        LoadState = AudioDataLoadState.Unloaded;
        DataVersion++;
    }

    private static float[] DecodeAll(IAudioDecoder decoder)
    {
        int channels = decoder.Channels;
        long expected = decoder.TotalFrames * channels;
        if (expected > AudioLimits.MaxDecodedSamples)
        {
            throw new AudioFormatException("too long to decode into memory; stream it instead");
        }

        // the stated length is a hint: a damaged file may hold less, or more up to the limit
        long first = expected > 0 ? expected + (1024L * channels) : 65536L * channels;
        var buffer = new float[Math.Min(first, AudioLimits.MaxDecodedSamples)];
        int frames = 0;
        while (true)
        {
            if ((frames + 1) * channels > buffer.Length)
            {
                long grown = Math.Min((long)buffer.Length * 2, AudioLimits.MaxDecodedSamples);
                if (grown <= buffer.Length)
                {
                    throw new AudioFormatException("too long to decode into memory; stream it instead");
                }

                Array.Resize(ref buffer, (int)grown);
            }

            int room = (buffer.Length / channels) - frames;
            int read = decoder.Read(buffer, frames * channels, room);
            if (read <= 0)
            {
                break;
            }

            frames += read;
        }

        if (frames == 0)
        {
            throw new AudioFormatException("the file holds no sound");
        }

        Array.Resize(ref buffer, frames * channels);
        return buffer;
    }

    private void EnsureInfo()
    {
        if (_infoKnown || LoadState == AudioDataLoadState.Failed || Data.Length == 0)
        {
            return;
        }

        _infoKnown = true;
        try
        {
            using IAudioDecoder decoder = AudioDecoders.Open(Encoding, Data);
            TakeInfo(decoder);
        }
        catch (AudioFormatException e)
        {
            Fail(e.Message);
        }
    }

    private void TakeInfo(IAudioDecoder decoder)
    {
        Channels = decoder.Channels;
        Frequency = decoder.SampleRate;
        if (decoder.TotalFrames > 0)
        {
            _samples = decoder.TotalFrames;
        }

        _infoKnown = true;
    }

    private bool Fail(string reason)
    {
        _pcm = null;
        LoadState = AudioDataLoadState.Failed;
        LoadError = reason;
        _samples = 0;
        return false;
    }
}
