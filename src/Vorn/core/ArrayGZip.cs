using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Vorn.Core;

/// <summary>Reads packed float tables: two 16-bit counts, then a gzip stream of little-endian floats, row by row.</summary>
/// <remarks>Thread: main only for <see cref="LoadFloat"/>; decoding itself keeps no state.</remarks>
public static class ArrayGZip
{
    /// <summary>Largest table accepted, in bytes of floats; the header alone could ask for 16 GiB.</summary>
    public const long MaxTableBytes = 64L << 20;

    /// <summary>Loads the text asset at a resource path and decodes it.</summary>
    public static float[][] LoadFloat(string path)
    {
        byte[] bytes = CoreContext.Current.LoadTextAssetBytes(path)
            ?? throw new FileNotFoundException("no text asset at " + path, path);
        return LoadFloatFromStream(bytes);
    }

    internal static float[][] LoadFloatFromStream(byte[] data)
    {
        using var ms = new MemoryStream(data, false);
        return LoadFloatFromStream(ms);
    }

    internal static float[][] LoadFloatFromStream(Stream stream)
    {
        int b0 = stream.ReadByte();
        int b1 = stream.ReadByte();
        int b2 = stream.ReadByte();
        int b3 = stream.ReadByte();
        if (b3 < 0)
        {
            throw new EndOfStreamException("packed table header is shorter than 4 bytes");
        }

        int columns = b0 | (b1 << 8);
        int rows = b2 | (b3 << 8);
        long total = (long)rows * columns * 4;
        if (total > MaxTableBytes)
        {
            throw new InvalidDataException($"packed table of {rows} x {columns} floats is over the limit");
        }

        var result = new float[rows][];
        if (total == 0)
        {
            for (int i = 0; i < rows; i++)
            {
                result[i] = [];
            }

            stream.Dispose();
            return result;
        }

        // rows are filled as the data arrives, so a short stream fails before the whole table is allocated
        using var gzip = new GZipStream(stream, CompressionMode.Decompress);
        for (int i = 0; i < rows; i++)
        {
            var row = new float[columns];
            Span<byte> bytes = MemoryMarshal.AsBytes(row.AsSpan());
            ReadExactly(gzip, bytes, bytes.Length);
            if (!BitConverter.IsLittleEndian)
            {
                Span<int> words = MemoryMarshal.Cast<float, int>(row.AsSpan());
                for (int k = 0; k < words.Length; k++)
                {
                    words[k] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(words[k]);
                }
            }

            result[i] = row;
        }

        return result;
    }

    internal static void ReadExactly(Stream s, Span<byte> buf, int total)
    {
        int offset = 0;
        while (offset < total)
        {
            int n = s.Read(buf[offset..total]);
            if (n == 0)
            {
                throw new EndOfStreamException($"packed table ends after {offset} of {total} bytes");
            }

            offset += n;
        }
    }
}
