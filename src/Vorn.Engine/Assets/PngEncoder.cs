/*
 * Writes signature, IHDR, a single IDAT and IEND into memory and returns the whole file. Rows pass
 * one at a time through a zlib stream into a second buffer, because a chunk's length precedes its
 * data and must be known first. WriteChunk frames each part.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vorn.Engine.Package;

namespace Vorn.Engine.Assets;

/// <summary>
/// Encodes RGBA8 rows (top row first) as an 8-bit PNG, with or without its alpha channel; the same pixels
/// give the same bytes (the content builder relies on it). Any thread.
/// </summary>
public static class PngEncoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <exception cref="ArgumentException">The pixels do not hold width × height × 4 bytes.</exception>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool alpha)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The product is taken as long: 32768 × 32768 × 4 is 2^32, which would wrap to 0 in int
        // and let an empty span pass.
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} pixels need {(long)width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        int channels = alpha ? 4 : 3;
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(alpha ? 6 : 2);
        WriteChunk(output, "IHDR"u8, header);

        using (var compressed = new MemoryStream())
        {
            // The inner using must end before the IDAT is written, since disposing the zlib stream
            // flushes the last block and its checksum; leaveOpen keeps the buffer readable
            // afterwards.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                // Byte 0 is the row's filter type and stays 0; pixels start at 1, so the row can
                // be reused.
                byte[] row = new byte[1 + (width * channels)];
                for (int y = 0; y < height; y++)
                {
                    // filter type 0: the bytes as they are
                    ReadOnlySpan<byte> source = rgba.Slice(y * width * 4, width * 4);
                    for (int x = 0; x < width; x++)
                    {
                        source.Slice(x * 4, channels).CopyTo(row.AsSpan(1 + (x * channels)));
                    }

                    zlib.Write(row);
                }
            }

            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }

        WriteChunk(output, "IEND"u8, default);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Append(Crc32.Compute(type), data));
        output.Write(word);
    }
}
