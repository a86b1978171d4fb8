/*
 * Produces small PNG files in memory for decoder tests, with known pixels and optional damage.
 * Encode filters the rows, compresses them and wraps the result in chunks through Chunk, which
 * adds length and checksum. The damage hook acts on the compressed data before that checksum is
 * computed, so a damaged image still has valid chunks and the fault reaches the decompressor.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;

namespace Vorn.Engine.Tests.Assets;

/// <summary>Encodes RGBA8 images as PNG, cycling through the five row filters.</summary>
internal static class TestPng
{
    /// <param name="zlib">Rewrites the compressed image data before it is stored, to damage it.</param>
    public static byte[] Encode(int width, int height, byte[] rgba, Func<byte[], byte[]>? zlib = null)
    {
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // All five filters appear only in images at least five rows high.
            int filter = y % 5;
            raw[y * (stride + 1)] = (byte)filter;
            for (int i = 0; i < stride; i++)
            {
                int x = rgba[(y * stride) + i];
                // Neighbours are the unfiltered bytes one pixel to the left (a), above (b) and
                // above left (c), and count as 0 outside the image.
                int a = i >= 4 ? rgba[(y * stride) + i - 4] : 0;
                int b = y > 0 ? rgba[((y - 1) * stride) + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[((y - 1) * stride) + i - 4] : 0;
                int p = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                // The difference wraps modulo 256. For x = 10 and p = 250 it stores 16, and the
                // decoder gets 16 + 250 = 266, which wraps to 10.
                raw[(y * (stride + 1)) + 1 + i] = (byte)(x - p);
            }
        }

        using var z = new MemoryStream();
        // Disposed before z is read, because closing the stream writes the last block and the
        // checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            zs.Write(raw);
        }

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Eight bits per channel and colour type 6, which is RGBA; the three bytes left at zero
        // mean standard compression and filtering, and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", zlib is null ? z.ToArray() : zlib(z.ToArray()));
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>The same deflate data behind a zlib header that asks for a preset dictionary.</summary>
    public static byte[] WithPresetDictionary(byte[] zlib) =>
        [0x78, 0x20, 0x12, 0x34, 0x56, 0x78, .. zlib.AsSpan(2)];

    /// <summary>
    /// Gives a repeatable pattern whose neighbouring bytes differ, so misplaced pixels show. At i =
    /// 8 it is 296 ^ 1 = 297, stored as 41.
    /// </summary>
    public static byte[] Pattern(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)((i * 37) ^ (i >> 3));
        }

        return rgba;
    }

    /// <summary>
    /// The type must be four ASCII characters to fill the header. The length counts only the body,
    /// while the checksum covers type and body but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crcInput = new byte[4 + body.Length];
        head.AsSpan(4).CopyTo(crcInput);
        body.CopyTo(crcInput, 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(crcInput));
        s.Write(crc);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, the order a decoder uses too. With a = 5, b = 2, c = 3, p
        // is 4 and the distances are 1, 2 and 1, so a wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
