using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Audio;

/// <summary>
/// Damaged sound files under a bound on time and allocation. The bell's mutants keep valid page checksums,
/// so their damage reaches the decoder: each spun at full processor time inside one read of the managed
/// reader before it was guarded.
/// </summary>
public class DamagedAudioTests
{
    private const int Seed = 1977;
    private const int Rounds = 150;

    /// <summary>A damaged file, and what its load reports.</summary>
    public static TheoryData<string, string, AudioClipLoadType> Mutants => new()
    {
        // the last page ends the stream at frame 68, behind the sound already decoded
        { "bell-end-behind.ogg", "past the end position", AudioClipLoadType.DecompressOnLoad },
        { "bell-end-behind.ogg", "past the end position", AudioClipLoadType.Streaming },
        // the last page ends it at frame 4,278,234,180: more than 2^31 frames past the last packet's start
        { "bell-end-far.ogg", "too long", AudioClipLoadType.DecompressOnLoad },
        { "bell-end-far.ogg", "before the end position", AudioClipLoadType.Streaming },
        // block sizes of 2^15 frames, above the format's 8192
        { "bell-block-sizes.ogg", "block sizes", AudioClipLoadType.DecompressOnLoad },
        { "bell-block-sizes.ogg", "block sizes", AudioClipLoadType.Streaming },
    };

    [Theory]
    [MemberData(nameof(Mutants))]
    public void A_damaged_clip_fails_its_load_or_its_stream_with_the_reason_and_does_not_spin(string file, string reason, AudioClipLoadType loadType)
    {
        byte[] data = Data(file);
        string error = WorkBound.Run(() =>
        {
            var clip = AudioClip.FromBytes(file, data, loadType);
            if (!clip.LoadAudioData())
            {
                return clip.LoadError!;
            }

            Assert.Equal(AudioClipLoadType.Streaming, loadType);
            var failure = Assert.Throws<AudioFormatException>(() => ReadThrough(clip.OpenStream()));
            Assert.False(clip.TryReadToEnd(out string? again));
            Assert.Equal(failure.Message, again);
            return failure.Message;
        }, file);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_undamaged_bell_decodes_to_its_stated_end_in_memory_and_streamed()
    {
        byte[] data = Data("bell.ogg");
        var clip = AudioClip.FromBytes("bell", data);
        Assert.True(clip.LoadAudioData(), clip.LoadError);
        Assert.Equal(44100, clip.Samples);
        Assert.True(clip.TryReadToEnd(out string? error), error);
        Assert.Equal(44100, ReadThrough(AudioClip.FromBytes("bell", data, AudioClipLoadType.Streaming).OpenStream()));
    }

    /// <summary>Seeded mutations of each encoding: every load and stream either reads or fails with a reason, within the bound.</summary>
    [Theory]
    [InlineData("bell.ogg")]
    [InlineData("tone.mp3")]
    [InlineData("tone.wav")]
    public void Mutated_clips_load_or_fail_without_throwing_or_spinning(string file)
    {
        byte[] original = Data(file);
        var random = new Random(Seed);
        var outcomes = new int[2];
        for (int round = 0; round < Rounds; round++)
        {
            byte[] mutant = Mutate(random, original);
            if (file.EndsWith(".ogg", StringComparison.Ordinal))
            {
                FixPageChecksums(mutant);
            }

            bool loaded = WorkBound.Run(() =>
            {
                var clip = AudioClip.FromBytes(file, mutant);
                bool ok = clip.LoadAudioData();
                Assert.True(ok || clip.LoadError is { Length: > 0 }, $"round {round}: a failed load without a reason");
                var streamed = AudioClip.FromBytes(file, mutant, AudioClipLoadType.Streaming);
                if (streamed.LoadAudioData())
                {
                    try
                    {
                        ReadThrough(streamed.OpenStream());
                    }
                    catch (AudioFormatException)
                    {
                    }
                }

                return ok;
            }, $"{file} round {round} (seed {Seed})", TimeSpan.FromSeconds(20));
            outcomes[loaded ? 1 : 0]++;
        }

        Assert.True(outcomes[0] > 0 && outcomes[1] > 0, $"the cases reached only one outcome: {outcomes[0]} failed, {outcomes[1]} loaded");
    }

    private static long ReadThrough(IAudioDecoder stream)
    {
        using (stream)
        {
            var buffer = new float[1024 * stream.Channels];
            long frames = 0;
            int n;
            while ((n = stream.Read(buffer, 0, 1024)) > 0)
            {
                frames += n;
            }

            return frames;
        }
    }

    private static byte[] Mutate(Random random, byte[] data)
    {
        byte[] copy = (byte[])data.Clone();
        int count = 1 + random.Next(6);
        for (int i = 0; i < count; i++)
        {
            int at = random.Next(copy.Length);
            copy[at] = random.Next(3) switch
            {
                0 => (byte)(copy[at] ^ (1 << random.Next(8))),
                1 => (byte)random.Next(256),
                _ => random.Next(2) == 0 ? (byte)0 : (byte)0xFF,
            };
        }

        return copy;
    }

    /// <summary>Makes each whole page's checksum match again, so that the damage gets past the page layer.</summary>
    internal static void FixPageChecksums(byte[] data)
    {
        int pos = 0;
        while (OggPages.TryPage(data, pos, out int length))
        {
            uint crc = OggPages.Crc(data.AsSpan(pos, length), data[pos + 5]);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(pos + 22), crc);
            pos += length;
        }
    }

    private static byte[] Data(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Data", name));
}
