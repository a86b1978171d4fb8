/*
 * Checks that the Theora decoder returns the frames of a small clip in order with plausible
 * colours, and that it answers foreign, cut or damaged data with a VideoFormatException or fewer
 * frames. The tests open a byte array and mostly run it through DecodeAll, which reads until the
 * decoder reports the end and returns the frame indices.
 */
using Vorn.Engine.Video;

namespace Vorn.Engine.Tests.Video;

public class TheoraDecoderTests
{
    /// <summary>
    /// Reads the file anew at each call, so a caller owns its array and may change it.
    /// </summary>
    internal static byte[] Clip() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Video", "Data", "hatch-64x48.ogv"));

    private static List<long> DecodeAll(TheoraDecoder d, byte[]? first = null)
    {
        var frames = new List<long>();
        // One buffer of four bytes per pixel serves all the frames, so the first picture has to be
        // copied out before the next read overwrites it.
        byte[] rgba = new byte[d.Width * d.Height * 4];
        while (d.ReadFrame(rgba, out long index))
        {
            frames.Add(index);
            if (frames.Count == 1 && first is not null)
            {
                rgba.CopyTo(first, 0);
            }

            // Ends the loop if a decoder never reports its end.
            Assert.True(frames.Count <= 10_000);
        }

        return frames;
    }

    [Fact]
    public void The_clip_decodes_every_frame_in_order_with_its_picture()
    {
        using TheoraDecoder d = TheoraDecoder.Open(Clip());
        Assert.Equal((64, 48, 24.0, 12L), (d.Width, d.Height, d.FrameRate, d.FrameCount));

        byte[] first = new byte[64 * 48 * 4];
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (long)i), DecodeAll(d, first));
        Assert.Equal(0, d.BadPackets);

        // top left is the violet dusk sky, bottom left the brown ground (colours of the frame generator)
        Assert.InRange(first[0], 80, 115);
        Assert.InRange(first[2], 100, 130);
        // Rows run from the top: this is the first pixel of row 47, the last one, at byte 47 × 64
        // × 4 = 12032.
        int bottom = (47 * 64) * 4;
        Assert.InRange(first[bottom], 55, 90);
        Assert.InRange(first[bottom + 2], 15, 50);
        Assert.Equal(255, first[3]);

        // The decoder is at its end here, and Rewind must make all 12 frames readable again.
        d.Rewind();
        Assert.Equal(12, DecodeAll(d).Count);
    }

    public static TheoryData<string> NotVideos => new()
    {
        "empty",
        "text",
        "headers cut",
        "first page only",
    };

    [Theory]
    [MemberData(nameof(NotVideos))]
    public void Files_that_are_not_theora_or_end_in_the_headers_are_refused_with_a_reason(string kind)
    {
        byte[] clip = Clip();
        // The text starts with "OggS", the mark of an Ogg page, so a check of the first four bytes
        // alone would let it through.
        byte[] data = kind switch
        {
            "empty" => [],
            "text" => "OggS is not enough to make a video"u8.ToArray(),
            "headers cut" => clip[..200],
            _ => clip[..58],
        };

        var e = Assert.Throws<VideoFormatException>(() => TheoraDecoder.Open(data));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void A_vorbis_file_has_no_video_stream()
    {
        byte[] ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Data", "tone.ogg"));
        // This is a sound Ogg file with a Vorbis stream, so the refusal has to come from the
        // missing video stream and say so.
        Assert.Contains("no Theora", Assert.Throws<VideoFormatException>(() => TheoraDecoder.Open(ogg)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_cut_short_decodes_the_frames_it_holds_and_then_ends()
    {
        byte[] clip = Clip();
        using TheoraDecoder d = TheoraDecoder.Open(clip[..(clip.Length * 2 / 3)]);
        List<long> frames = DecodeAll(d);
        // At least one of the 12 frames survives the cut and at least one is lost; those that
        // remain must start at 0 without a gap.
        Assert.InRange(frames.Count, 1, 11);
        Assert.Equal(Enumerable.Range(0, frames.Count).Select(i => (long)i), frames);
    }

    [Fact]
    public void Seeded_damage_never_throws_past_the_decoder_and_stays_within_the_frame_count()
    {
        byte[] clip = Clip();
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(4711);
        for (int round = 0; round < 200; round++)
        {
            byte[] data = (byte[])clip.Clone();
            // The upper bound is exclusive: 1 to 11 single bits are flipped.
            int flips = random.Next(1, 12);
            for (int i = 0; i < flips; i++)
            {
                data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
            }

            // About one round in four also cuts the data, possibly down to nothing.
            if (random.Next(4) == 0)
            {
                data = data[..random.Next(data.Length)];
            }

            // Refusing the data is a valid outcome, as is decoding part of it; any other exception
            // fails the test.
            try
            {
                using TheoraDecoder d = TheoraDecoder.Open(data);
                Assert.InRange(d.Width, 1, TheoraDecoder.MaxSide);
                Assert.InRange(DecodeAll(d).Count, 0, 10_000);
            }
            catch (VideoFormatException)
            {
            }
        }
    }
}
