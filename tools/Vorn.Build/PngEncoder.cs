/*
 * Builds a whole PNG in memory: signature, header, one compressed data chunk and the end chunk.
 * Encode checks the size, puts a filter byte before each row and compresses the result, and Chunk
 * frames each part with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vorn.Engine.Package;

namespace Vorn.Build;

/// <summary>Writes RGBA8 pixels (top row first) as a PNG file, the same bytes for the same pixels.</summary>
public static class PngEncoder
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int stride = width * 4;
        if (rgba.Length != (long)stride * height)
        {
            throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        }

        // Each row has one extra byte in front for its filter, which stays 0 because new arrays
        // are zeroed. At 2 by 2 pixels the stride is 8, the array has 18 bytes and the second
        // row's pixels start at 10.
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // filter 0 (none) on every row keeps the output a plain function of the pixels
            rgba.Slice(y * stride, stride).CopyTo(raw.AsSpan(y * (stride + 1) + 1));
        }

        var compressed = new MemoryStream();
        // Disposing the stream writes the end of the compressed data, so it must happen before
        // compressed is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, which is RGBA. The last three bytes stay 0:
        // deflate, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        s.Write(number);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.Compute(typed));
        s.Write(number);
    }
}
