/*
 * Checks that an AudioClip built from sound bytes decodes them whole in memory or through a
 * stream, and that damaged bytes fail with a reason. The inputs are sound files beside the test
 * binaries and RIFF WAVE bytes that Wave assembles, so a test can break a single header field. A
 * clip starts unloaded: LoadAudioData must succeed before its samples can be copied out, while
 * OpenStream gives a decoder that is read block by block. Tests that need the decoded sound
 * compare what the two routes deliver.
 */
using System.Buffers.Binary;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;

namespace Vorn.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Reads a sound from the test output folder, and fails with the path and the script that makes
    /// it when the file is absent, rather than with a bare I/O exception.
    /// </summary>
    private static byte[] Data(string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Audio", "Data", name);
        Assert.True(File.Exists(path), path + " is missing: scripts/make-sounds.sh makes it");
        return File.ReadAllBytes(path);
    }

    public static TheoryData<string, AudioClipLoadType> Encodings => new()
    {
        { "tone.wav", AudioClipLoadType.DecompressOnLoad },
        { "tone.ogg", AudioClipLoadType.DecompressOnLoad },
        { "tone.mp3", AudioClipLoadType.DecompressOnLoad },
        { "tone.wav", AudioClipLoadType.Streaming },
        { "tone.ogg", AudioClipLoadType.Streaming },
        { "tone.mp3", AudioClipLoadType.Streaming },
    };

    /// <summary>Every file holds a quarter second of 440 Hz at half scale, mono at 22050 Hz.</summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void Each_encoding_decodes_to_the_same_tone_in_memory_and_streamed(string file, AudioClipLoadType loadType)
    {
        var clip = AudioClip.FromBytes(file, Data(file), loadType);
        Assert.Equal(Path.GetExtension(file).TrimStart('.'), clip.Encoding);
        Assert.True(clip.LoadAudioData(), clip.LoadError);
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        // encoders pad the end by a frame or two
        Assert.InRange(clip.Length, 0.249f, 0.33f);

        float[] samples = ReadAll(clip);
        // A quarter second at 22050 Hz is about 5512 frames; the upper bound of 7300 leaves room
        // for padding, like the 0.33 s allowed above.
        Assert.InRange(samples.Length, 5500, 7300);
        float peak = samples.Max(Math.Abs);
        Assert.InRange(peak, 0.45f, 0.56f);
        // 440 Hz: 110 rises through zero in a quarter second (with a margin, so that the encoders' quiet
        // padding does not count)
        int rises = 0;
        // A rise counts only when a sample below -0.2 is followed by one above 0.2, so small
        // wobbles around zero neither arm nor trigger the counter. The expected count is 440 ×
        // 0.25 = 110, give or take two.
        bool low = false;
        foreach (float s in samples)
        {
            if (s < -0.2f)
            {
                low = true;
            }
            else if (low && s > 0.2f)
            {
                low = false;
                rises++;
            }
        }

        Assert.InRange(rises, 108, 112);
    }

    /// <summary>
    /// Collects the whole clip by the route its load type calls for, so one set of checks serves
    /// both. A clip to be decoded on load must already be loaded, or GetData fails the assertion.
    /// </summary>
    private static float[] ReadAll(AudioClip clip)
    {
        if (clip.LoadType == AudioClipLoadType.DecompressOnLoad)
        {
            // Samples counts frames per channel, so the interleaved array needs one float per
            // channel for each.
            var all = new float[clip.Samples * clip.Channels];
            Assert.True(clip.GetData(all, 0));
            return all;
        }

        using IAudioDecoder stream = clip.OpenStream();
        var buffer = new float[1024];
        var read = new List<float>();
        int n;
        // Read returns the frames it delivered and 0 at the end. The clips here are mono, so the
        // frame count is also the number of floats to keep; a stereo clip would need n times the
        // channels.
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            read.AddRange(buffer.Take(n));
        }

        return read.ToArray();
    }

    /// <summary>
    /// Takes the fully decoded clip as the reference and checks single frames of a stream against
    /// it after each seek.
    /// </summary>
    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    public void A_stream_seeks_back_and_forth_to_the_frames_the_decoded_clip_holds(string file)
    {
        byte[] bytes = Data(file);
        var decoded = AudioClip.FromBytes(file, bytes);
        Assert.True(decoded.LoadAudioData());
        var all = new float[decoded.Samples];
        decoded.GetData(all, 0);

        using IAudioDecoder stream = AudioClip.FromBytes(file, bytes, AudioClipLoadType.Streaming).OpenStream();
        var frame = new float[1];
        // The order makes the stream jump forward, back, forward again and then to the very start,
        // so a decoder that can only skip ahead would fail.
        foreach (long at in new long[] { 3000, 500, 4999, 0 })
        {
            Assert.True(stream.Seek(at));
            Assert.Equal(1, stream.Read(frame, 0, 1));
            Assert.Equal(all[at], frame[0], 5);
        }

        // A target past the last frame is refused with false, not clamped to the end.
        Assert.False(stream.Seek(decoded.Samples + 10));
    }

    /// <summary>
    /// Each WAVE case spoils one thing in an otherwise well-formed header, so a failure points to
    /// the check that let it through.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty file", [] },
        { "truncated Ogg", Data("truncated.ogg") },
        { "text named wav", "not a sound at all"u8.ToArray() },
        { "WAVE without data", Wave(channels: 1, rate: 22050, bits: 16, dataBytes: null) },
        { "WAVE with no samples", Wave(channels: 1, rate: 22050, bits: 16, dataBytes: 0) },
        { "WAVE with 0 channels", Wave(channels: 0, rate: 22050, bits: 16, dataBytes: 64) },
        { "WAVE with 12 bits", Wave(channels: 1, rate: 22050, bits: 12, dataBytes: 64) },
        { "WAVE at 10 MHz", Wave(channels: 2, rate: 10_000_000, bits: 16, dataBytes: 64) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_empty_file_fails_to_load_with_a_reason_and_never_throws(string what, byte[] bytes)
    {
        // The encoding is handed to the constructor directly, picked by the case's label, so
        // damaged bytes reach a decoder without having to be recognised first.
        string encoding = what.Contains("Ogg", StringComparison.Ordinal) ? "ogg" : "wav";
        var clip = new AudioClip(what, encoding, 1, 22050, 0, bytes);
        Assert.False(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Failed, clip.LoadState);
        Assert.False(string.IsNullOrEmpty(clip.LoadError));
        Assert.Equal(0f, clip.Length);
        // The two routes report damage differently: loading returns false and keeps the reason,
        // while opening a stream throws.
        Assert.Throws<AudioFormatException>(() => clip.OpenStream().Dispose());
    }

    [Fact]
    public void A_data_chunk_that_claims_more_than_the_file_holds_is_read_as_far_as_it_goes()
    {
        // Stereo at 16 bits takes 4 bytes a frame, so the 400 bytes really present hold the 100
        // frames expected below. The data size sits at offset 40: 12 bytes of RIFF header, 24 of
        // format chunk and 4 of "data".
        byte[] wave = Wave(channels: 2, rate: 8000, bits: 16, dataBytes: 400);
        // claim 4 GB of samples
        BinaryPrimitives.WriteUInt32LittleEndian(wave.AsSpan(40), uint.MaxValue);
        var clip = AudioClip.FromBytes("huge", wave);
        Assert.True(clip.LoadAudioData(), clip.LoadError);
        Assert.Equal(100, clip.Samples);
    }

    /// <summary>
    /// The name passed here has no extension, so the encoding is found from the bytes.
    /// </summary>
    [Fact]
    public void Unloading_drops_the_samples_and_a_clip_loads_again_from_its_bytes()
    {
        var clip = AudioClip.FromBytes("tone", Data("tone.wav"));
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.True(clip.LoadAudioData());
        // The version must grow over an unload and reload, which lets a holder of the old number
        // tell that the samples were replaced.
        int version = clip.DataVersion;
        clip.UnloadAudioData();
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.False(clip.GetData(new float[4], 0));
        Assert.True(clip.LoadAudioData());
        Assert.True(clip.DataVersion > version);

        // A clip created from samples has no encoded bytes behind it, so once unloaded it cannot
        // come back and the load fails.
        var made = AudioClip.Create("made", [0.1f, 0.2f], 1, 8000);
        made.UnloadAudioData();
        Assert.False(made.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Failed, made.LoadState);
    }

    /// <summary>A RIFF WAVE header with the given format, and that many bytes of silence when not null.</summary>
    internal static byte[] Wave(int channels, int rate, int bits, int? dataBytes)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Placeholder for the RIFF size, filled in at the end when the total length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // Format 1 is plain PCM.
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: stereo at 8000 Hz and 16 bits gives 32000 and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        // Null leaves the data chunk out altogether, whereas 0 writes a chunk with an empty body;
        // the damaged cases need both.
        if (dataBytes is int n)
        {
            w.Write("data"u8);
            w.Write(n);
            w.Write(new byte[n]);
        }

        w.Flush();
        byte[] bytes = ms.ToArray();
        // The RIFF size leaves out its own 8 leading bytes: 400 data bytes make a 444-byte file
        // and a size of 436.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
