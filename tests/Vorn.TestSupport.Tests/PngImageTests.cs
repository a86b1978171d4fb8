/*
 * Checks `PngImage` by a round trip, by reading a stored screenshot and by refusing damaged files.
 * `Broken` derives most of its bad files from one valid encoding by patching header bytes, and
 * `FixCrc` repairs the checksum where the decoder has to get past it to reach a later check.
 */
using System.Buffers.Binary;

namespace Vorn.TestSupport.Tests;

public sealed class PngImageTests
{
    [Fact]
    public void A_written_picture_reads_back_pixel_for_pixel()
    {
        // The odd size and a different formula per channel expose swapped axes or channels. No
        // channel wraps: the largest red is 36 * 7 = 252.
        PngImage image = new(37, 5);
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
                image[x, y] = new Rgba32((byte)(x * 7), (byte)(y * 50), (byte)(x ^ y), (byte)(255 - x));
        }

        PngImage read = PngImage.Decode(image.Encode());

        Assert.Equal((37, 5), (read.Width, read.Height));
        Assert.True(image.Pixels.SequenceEqual(read.Pixels));
    }

    [Fact]
    public void A_screenshot_written_by_the_window_library_reads_with_its_filtered_rows()
    {
        string path = Path.Combine(RepositoryRoot.Find(), "tests", "references", "client-frame-rate-label.png");

        PngImage image = PngImage.Read(path);

        Assert.Equal((1280, 720), (image.Width, image.Height));
        // In a filtered PNG a pixel can depend on those to its left and above, so a wrong filter
        // would tend to show by the last pixel of the last row.
        Assert.Equal(new Rgba32(20, 41, 61, 255), image[1279, 719]);
        Assert.Equal(new Rgba32(20, 41, 61, 255), image[640, 10]);
        // the frame-rate label's glyphs are bright green at 60 frames a second
        bool label = false;
        for (int x = 10; x < 120 && !label; x++)
            label = image[x, 22] is { G: > 200, R: < 60, B: < 60 };
        Assert.True(label);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        byte[] good = new PngImage(4, 4).Encode();
        byte[] flipped = (byte[])good.Clone();
        // Byte 20 lies in the header's height field; the checksum stays as it was, so it no longer
        // matches.
        flipped[20] ^= 1;
        byte[] huge = (byte[])good.Clone();
        // The width starts at byte 16, after the 8-byte signature and the chunk's length and type.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), int.MaxValue);
        FixCrc(huge, 12, 17);
        byte[] sixteenBit = (byte[])good.Clone();
        // Byte 24 is the bit depth, after the 4-byte width and height.
        sixteenBit[24] = 16;
        FixCrc(sixteenBit, 12, 17);
        return new()
        {
            { "not a PNG file", "GIF89a and more"u8.ToArray() },
            { "fails its checksum", flipped },
            { "ends inside a chunk", good[..(good.Length / 2)] },
            { "is outside 1..16384", huge },
            { "8-bit only", sixteenBit },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_the_reason(string reason, byte[] bytes)
    {
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => PngImage.Decode(bytes));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A PNG chunk's checksum covers its type and data but not its length, and follows the data.
    /// For the header that is 4 + 13 = 17 bytes from offset 12, so the checksum is written at 29.
    /// </summary>
    private static void FixCrc(byte[] png, int start, int length)
    {
        uint crc = Crc32.Compute(png.AsSpan(start, length));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(start + length), crc);
    }
}
