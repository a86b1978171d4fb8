namespace Vorn.Engine.Audio;

/// <summary>Opens the decoder of an encoding, and tells an encoding from the first bytes of a file.</summary>
internal static class AudioDecoders
{
    /// <exception cref="AudioFormatException">Unknown encoding, or data the decoder refuses.</exception>
    public static IAudioDecoder Open(string encoding, byte[] data)
    {
        if (data.Length == 0)
        {
            throw new AudioFormatException("the file is empty");
        }

        return encoding switch
        {
            "wav" => WavDecoder.Open(data),
            "ogg" => VorbisDecoder.Open(data),
            "mp3" => Mp3Decoder.Open(data),
            _ => throw new AudioFormatException($"the encoding '{encoding}' is not supported"),
        };
    }

    /// <summary>"wav", "ogg" or "mp3" by the file's signature; null when it has none of them.</summary>
    public static string? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return "wav";
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return "ogg";
        }

        // an ID3 tag, or an MPEG frame sync
        if ((data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0))
        {
            return "mp3";
        }

        return null;
    }
}
