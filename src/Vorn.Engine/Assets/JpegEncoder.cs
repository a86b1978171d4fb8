/*
 * Builds a whole JPEG in memory from one Encode call. Encode scales the two quantisation tables,
 * has WriteHeaders store them with the Huffman tables, then walks the picture in 8 × 8 blocks,
 * left to right and top to bottom. EncodeBlock transforms, quantises and codes one component's
 * block through a shared BitWriter, and returns the DC value that the component's next block is
 * coded against. A decoder knows only what the headers tell it, so the tables written there must
 * be the ones the blocks are coded with.
 */
namespace Vorn.Engine.Assets;

/// <summary>
/// Encodes RGBA8 rows (top row first) as a baseline JPEG (JFIF, YCbCr without subsampling, the standard
/// Huffman tables, quantisation scaled by quality); alpha is dropped. Any thread.
/// </summary>
public static class JpegEncoder
{
    /// <summary>The quality an encode takes unless told otherwise.</summary>
    public const int DefaultQuality = 75;

    /// <summary>
    /// Maps scan position to row × 8 + column: entry 2 is 8, so the third coefficient coded is row
    /// 1, column 0. WriteQuant and EncodeBlock must share this order.
    /// </summary>
    private static readonly byte[] s_zigzag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Divisors in row order, not scan order, for quality 50; WriteQuant reorders them on output.
    /// </summary>
    private static readonly byte[] s_lumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] s_chromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry n counts the codes of length n + 1. The counts must add up to the number of symbols,
    /// here 0 + 1 + 5 + 6 × 1 = 12.
    /// </summary>
    private static readonly byte[] s_dcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] s_dcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    /// <summary>
    /// DC symbols are bit sizes. Samples of about ±128 give a DC of at most about ±1024, so
    /// differences stay under 2048 and size 11 is enough.
    /// </summary>
    private static readonly byte[] s_dcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] s_acLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] s_acChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    /// <summary>
    /// Each symbol holds a run of zeros in the high four bits and the next value's bit size in the
    /// low four; 0x00 ends a block and 0xF0 stands for sixteen zeros.
    /// </summary>
    private static readonly byte[] s_acLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly byte[] s_acChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    /// <summary>
    /// Static fields initialise in textual order, so these must stay below the arrays they read.
    /// </summary>
    private static readonly HuffmanTable s_dcLuma = new(s_dcLumaBits, s_dcValues);
    private static readonly HuffmanTable s_dcChroma = new(s_dcChromaBits, s_dcValues);
    private static readonly HuffmanTable s_acLuma = new(s_acLumaBits, s_acLumaValues);
    private static readonly HuffmanTable s_acChroma = new(s_acChromaBits, s_acChromaValues);
    private static readonly float[] s_cos = BuildCosines();

    /// <exception cref="ArgumentException">The pixels do not hold width × height × 4 bytes.</exception>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, int quality = DefaultQuality)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The frame header stores each side in 16 bits.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, ushort.MaxValue);
        // The product is taken as long so that it cannot wrap; once it equals the span's length,
        // the int offsets below cannot overflow either.
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} pixels need {(long)width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        byte[] lumaQuant = Scale(s_lumaQuant, quality);
        byte[] chromaQuant = Scale(s_chromaQuant, quality);
        var output = new MemoryStream();
        WriteHeaders(output, width, height, lumaQuant, chromaQuant);

        // A struct holding unfinished bits, so it is passed by ref; a copy would lose or repeat
        // them.
        var bits = new BitWriter(output);
        Span<float> y = stackalloc float[64];
        Span<float> cb = stackalloc float[64];
        Span<float> cr = stackalloc float[64];
        Span<float> coefficients = stackalloc float[64];
        // One DC predictor per component, starting at 0 as a decoder's does and carried across the
        // whole picture.
        int dcY = 0, dcCb = 0, dcCr = 0;
        for (int by = 0; by < height; by += 8)
        {
            for (int bx = 0; bx < width; bx += 8)
            {
                // pixels past the edge repeat the last row and column
                for (int i = 0; i < 64; i++)
                {
                    // The low three bits of i are the column and the rest the row. At width 10 the
                    // block at bx = 8 reads column 8 once, then column 9 seven times.
                    int px = Math.Min(bx + (i & 7), width - 1);
                    int py = Math.Min(by + (i >> 3), height - 1);
                    int o = ((py * width) + px) * 4;
                    float r = rgba[o], g = rgba[o + 1], b = rgba[o + 2];
                    // Subtracting 128 centres luma on zero. The chroma weights already sum to
                    // zero, so their usual +128 offset and this shift cancel: white gives y = 127,
                    // cb = cr = 0.
                    y[i] = (0.299f * r) + (0.587f * g) + (0.114f * b) - 128f;
                    cb[i] = (-0.168736f * r) - (0.331264f * g) + (0.5f * b);
                    cr[i] = (0.5f * r) - (0.418688f * g) - (0.081312f * b);
                }

                // The order Y, Cb, Cr follows the component order in the scan header, one block
                // each because nothing is subsampled.
                dcY = EncodeBlock(ref bits, y, coefficients, lumaQuant, dcY, s_dcLuma, s_acLuma);
                dcCb = EncodeBlock(ref bits, cb, coefficients, chromaQuant, dcCb, s_dcChroma, s_acChroma);
                dcCr = EncodeBlock(ref bits, cr, coefficients, chromaQuant, dcCr, s_dcChroma, s_acChroma);
            }
        }

        // Pending bits must go out before the end marker, which bypasses BitWriter so that its
        // 0xFF gets no zero byte after it.
        bits.Flush();
        output.WriteByte(0xFF);
        output.WriteByte(0xD9);
        return output.ToArray();
    }

    private static byte[] Scale(byte[] table, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        // A percentage: quality 50 gives 100, quality 75 gives 50 and turns 16 into (800 + 50) /
        // 100 = 8. The clamp above keeps the divisor from being 0.
        int s = quality < 50 ? 5000 / quality : 200 - (quality * 2);
        byte[] scaled = new byte[64];
        for (int i = 0; i < 64; i++)
        {
            // At quality 100 the percentage is 0, and the lower bound of 1 avoids dividing by zero
            // later; 255 is the most a one-byte entry holds.
            scaled[i] = (byte)Math.Clamp(((table[i] * s) + 50) / 100, 1, 255);
        }

        return scaled;
    }

    /// <summary>
    /// Returns the quantised DC, which the caller must pass back as previousDc for the same
    /// component's next block.
    /// </summary>
    private static int EncodeBlock(ref BitWriter bits, Span<float> block, Span<float> coefficients, byte[] quant, int previousDc,
        HuffmanTable dc, HuffmanTable ac)
    {
        ForwardDct(block, coefficients);
        Span<int> q = stackalloc int[64];
        for (int i = 0; i < 64; i++)
        {
            // Coefficients and divisors are in row order, while q is filled in scan order to
            // gather the high frequencies, often zero, at the end.
            int natural = s_zigzag[i];
            q[i] = (int)MathF.Round(coefficients[natural] / quant[natural]);
        }

        // Only the change in DC is coded: 7 after 10 gives -3, size 2, followed by the bits 00.
        int diff = q[0] - previousDc;
        int size = BitSize(diff);
        bits.Write(dc.Codes[size], dc.Lengths[size]);
        WriteMagnitude(ref bits, diff, size);

        int run = 0;
        for (int i = 1; i < 64; i++)
        {
            if (q[i] == 0)
            {
                run++;
                continue;
            }

            // A symbol has room for a run of 15. Twenty zeros before a 5 become one 0xF0, then run
            // 4 and size 3, symbol 0x43. Waiting for a non-zero value keeps trailing zeros out of
            // this.
            while (run > 15)
            {
                bits.Write(ac.Codes[0xF0], ac.Lengths[0xF0]);
                run -= 16;
            }

            size = BitSize(q[i]);
            int symbol = (run << 4) | size;
            bits.Write(ac.Codes[symbol], ac.Lengths[symbol]);
            WriteMagnitude(ref bits, q[i], size);
            run = 0;
        }

        // Trailing zeros collapse into one end-of-block code; when the last coefficient is
        // non-zero the run is 0 and none is written.
        if (run > 0)
        {
            bits.Write(ac.Codes[0], ac.Lengths[0]);
        }

        return q[0];
    }

    private static void WriteMagnitude(ref BitWriter bits, int value, int size)
    {
        if (size > 0)
        {
            // Negative values are offset so that their first bit is 0: with size 3, 5 is written
            // as 101 and -5 as -5 + 8 - 1 = 2, or 010. Size 0 needs no bits.
            bits.Write(value < 0 ? value + (1 << size) - 1 : value, size);
        }
    }

    /// <summary>
    /// Counts the bits of the absolute value: 0 gives 0, 1 gives 1, -5 gives 3.
    /// </summary>
    private static int BitSize(int value)
    {
        int v = Math.Abs(value);
        int n = 0;
        while (v > 0)
        {
            n++;
            v >>= 1;
        }

        return n;
    }

    /// <summary>The two-dimensional DCT-II of an 8 × 8 block, rows then columns.</summary>
    private static void ForwardDct(ReadOnlySpan<float> block, Span<float> result)
    {
        // Splitting the transform into two passes takes 1024 multiplications instead of 4096. A
        // flat block of 127 ends as a DC of 8 × 127 = 1016.
        Span<float> rows = stackalloc float[64];
        for (int y = 0; y < 8; y++)
        {
            for (int u = 0; u < 8; u++)
            {
                float sum = 0f;
                for (int x = 0; x < 8; x++)
                {
                    sum += block[(y * 8) + x] * s_cos[(u * 8) + x];
                }

                rows[(y * 8) + u] = sum;
            }
        }

        for (int u = 0; u < 8; u++)
        {
            for (int v = 0; v < 8; v++)
            {
                float sum = 0f;
                for (int y = 0; y < 8; y++)
                {
                    sum += rows[(y * 8) + u] * s_cos[(v * 8) + y];
                }

                result[(v * 8) + u] = sum;
            }
        }
    }

    /// <summary>c(u) cos((2x + 1) u π / 16) / 2, the one-dimensional DCT's weights.</summary>
    private static float[] BuildCosines()
    {
        float[] c = new float[64];
        for (int u = 0; u < 8; u++)
        {
            // The smaller weight at u = 0 keeps the transform orthonormal; without it the DC would
            // come out doubled over the two passes.
            float scale = u == 0 ? 1f / MathF.Sqrt(2f) : 1f;
            for (int x = 0; x < 8; x++)
            {
                c[(u * 8) + x] = 0.5f * scale * MathF.Cos(((2 * x) + 1) * u * MathF.PI / 16f);
            }
        }

        return c;
    }

    private static void WriteHeaders(Stream output, int width, int height, byte[] lumaQuant, byte[] chromaQuant)
    {
        output.Write([0xFF, 0xD8]);
        output.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        WriteQuant(output, 0, lumaQuant);
        WriteQuant(output, 1, chromaQuant);
        // Baseline frame: 8 bits a sample, height before width, then three components with 1 × 1
        // sampling; Y uses quantisation table 0, Cb and Cr table 1.
        output.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        // The high four bits of the id select DC (0) or AC (1), the low four the luma (0) or
        // chroma (1) table.
        WriteHuffman(output, 0x00, s_dcLumaBits, s_dcValues);
        WriteHuffman(output, 0x10, s_acLumaBits, s_acLumaValues);
        WriteHuffman(output, 0x01, s_dcChromaBits, s_dcValues);
        WriteHuffman(output, 0x11, s_acChromaBits, s_acChromaValues);
        // The scan header comes last, since coded data follows it directly. It assigns Huffman
        // tables 0 to Y and 1 to both chroma components.
        output.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
    }

    private static void WriteQuant(Stream output, byte id, byte[] table)
    {
        // Length 67 is 2 bytes for itself, 1 for the id and 64 entries.
        output.Write([0xFF, 0xDB, 0, 67, id]);
        for (int i = 0; i < 64; i++)
        {
            output.WriteByte(table[s_zigzag[i]]);
        }
    }

    private static void WriteHuffman(Stream output, byte classAndId, byte[] bits, byte[] values)
    {
        int length = 2 + 1 + 16 + values.Length;
        output.Write([0xFF, 0xC4, (byte)(length >> 8), (byte)length, classAndId]);
        output.Write(bits);
        output.Write(values);
    }

    /// <summary>The canonical codes of a table given by its code counts per length and its symbols.</summary>
    private sealed class HuffmanTable
    {
        /// <summary>
        /// Codes of one length count upwards, and the next code doubles when the length grows. For
        /// DC luma, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and symbol 6 gets 1110.
        /// </summary>
        public HuffmanTable(byte[] bits, byte[] values)
        {
            int code = 0;
            int k = 0;
            for (int length = 1; length <= 16; length++)
            {
                for (int i = 0; i < bits[length - 1]; i++)
                {
                    Codes[values[k]] = code;
                    Lengths[values[k]] = length;
                    code++;
                    k++;
                }

                code <<= 1;
            }
        }

        /// <summary>
        /// Indexed by symbol, not by position in the values list.
        /// </summary>
        public int[] Codes { get; } = new int[256];

        public int[] Lengths { get; } = new int[256];
    }

    /// <summary>Packs codes into bytes, most significant bit first, with a zero byte after every 0xFF.</summary>
    private struct BitWriter(Stream output)
    {
        private uint _buffer;
        private int _count;

        /// <summary>
        /// Takes the low length bits of value, highest first; a length of 0 writes nothing.
        /// </summary>
        public void Write(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                _buffer = (_buffer << 1) | (uint)((value >> i) & 1);
                if (++_count == 8)
                {
                    Emit();
                }
            }
        }

        // the last byte is padded with ones, as the format asks
        public void Flush()
        {
            // Emit resets the count, which ends the loop; a stream already on a byte boundary gets
            // no padding.
            while (_count != 0)
            {
                Write(1, 1);
            }
        }

        private void Emit()
        {
            byte b = (byte)_buffer;
            output.WriteByte(b);
            // A decoder would take a bare 0xFF in coded data for the start of a marker.
            if (b == 0xFF)
            {
                output.WriteByte(0);
            }

            _buffer = 0;
            _count = 0;
        }
    }
}
