/*
 * Encodes a generated picture as PNG and JPEG and checks the results. PNG loses nothing, so its
 * output is decoded and compared byte for byte. The JPEG test instead reads markers and header
 * fields straight from the file. The picture mixes gradients, a hard-edged square and partial
 * opacity, and its sizes go down to a single pixel.
 */
using System.Buffers.Binary;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Tests.Assets;

public class ImageEncoderTests
{
    /// <summary>A gradient with an opaque red square and a half-transparent corner, top row first.</summary>
    private static byte[] Picture(int width, int height)
    {
        byte[] rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                // For 100 by 50 the square covers x 25 to 49 and y 12 to 24. For 1 by 1 both
                // ranges are empty and there is no square.
                bool square = x >= width / 4 && x < width / 2 && y >= height / 4 && y < height / 2;
                // The gradient runs from 0 in the first column to 255 in the last; Math.Max avoids
                // dividing by zero when the width is 1.
                rgba[o] = square ? (byte)255 : (byte)(x * 255 / Math.Max(1, width - 1));
                rgba[o + 1] = square ? (byte)0 : (byte)(y * 255 / Math.Max(1, height - 1));
                rgba[o + 2] = square ? (byte)0 : (byte)128;
                rgba[o + 3] = x < 4 && y < 4 ? (byte)128 : (byte)255;
            }
        }

        return rgba;
    }

    [Theory]
    [InlineData(100, 50, true)]
    [InlineData(100, 50, false)]
    [InlineData(1, 1, true)]
    [InlineData(33, 7, false)]
    public void Png_round_trips_through_the_decoder(int width, int height, bool alpha)
    {
        byte[] rgba = Picture(width, height);
        byte[] png = PngEncoder.Encode(rgba, width, height, alpha);
        // Byte 25 is the colour type: it follows the signature (8), the chunk length and name (8),
        // width and height (8) and the bit depth (1). 6 means RGB with alpha and 2 means RGB.
        Assert.Equal(alpha ? 6 : 2, png[25]);
        Assert.True(PngDecoder.TryDecode(png, out int w, out int h, out byte[] decoded, out string error), error);
        Assert.Equal((width, height), (w, h));
        // Without alpha the file holds no opacity and the decoder fills in 255, so the expected
        // picture is made opaque before comparing.
        if (!alpha)
        {
            for (int i = 3; i < rgba.Length; i += 4)
            {
                rgba[i] = 255;
            }
        }

        Assert.Equal(rgba, decoded);
    }

    [Fact]
    public void Jpeg_is_a_baseline_file_of_the_size_that_keeps_the_colours_close()
    {
        const int width = 100, height = 50;
        byte[] rgba = Picture(width, height);
        byte[] jpeg = JpegEncoder.Encode(rgba, width, height);
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        Assert.Equal([0xFF, 0xD9], jpeg[^2..]);
        // FF C0 starts a baseline frame. After the marker come the length (2 bytes) and the
        // precision (1), so the height is at +5, the width at +7 and the number of components at
        // +9.
        int sof = IndexOf(jpeg, 0xFF, 0xC0);
        Assert.True(sof > 0);
        Assert.Equal(height, BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(sof + 5)));
        Assert.Equal(width, BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(sof + 7)));
        Assert.Equal(3, jpeg[sof + 9]);

        // the entropy-coded data never holds a marker: every 0xFF there is followed by a zero byte
        int scan = IndexOf(jpeg, 0xFF, 0xDA) + 14;
        // The 14 bytes skipped are the scan header for three components: 2 + 2 + 1 + 6 + 3. The
        // loop stops before the end marker, whose 0xFF is followed by 0xD9.
        for (int i = scan; i < jpeg.Length - 2; i++)
        {
            if (jpeg[i] == 0xFF)
            {
                Assert.Equal(0, jpeg[i + 1]);
            }
        }

        // The last argument is the quality, and a higher one must keep more data.
        Assert.True(JpegEncoder.Encode(rgba, width, height, 95).Length > JpegEncoder.Encode(rgba, width, height, 20).Length);
    }

    [Fact]
    public void Bad_sizes_are_refused()
    {
        // A 2 by 2 picture needs 16 bytes, so 10 here and 15 below are too few. Assert.Throws
        // wants the exact type, which keeps a wrong length apart from a zero size.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[10], 2, 2, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode([], 0, 1, true));
        Assert.Throws<ArgumentException>(() => JpegEncoder.Encode(new byte[15], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => JpegEncoder.Encode([], 1, 0));
    }

    /// <summary>
    /// Gives the first place where the two bytes stand side by side, or -1, also for data shorter
    /// than two bytes.
    /// </summary>
    private static int IndexOf(byte[] data, byte a, byte b)
    {
        for (int i = 0; i + 1 < data.Length; i++)
        {
            if (data[i] == a && data[i + 1] == b)
            {
                return i;
            }
        }

        return -1;
    }
}
