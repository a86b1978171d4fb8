/*
 * Decodes PNG bytes into a flat RGBA buffer and encodes that buffer again. Decode walks the
 * chunks, checking lengths and checksums, joins the IDAT data, inflates it, undoes the row filters
 * in place and expands each pixel to four bytes. Encode writes one IDAT chunk with unfiltered
 * rows. CheckedLength bounds both sides before a pixel buffer is allocated, so the buffer holds
 * exactly Width * Height * 4 bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorn.TestSupport;

/// <summary>
/// An 8-bit RGBA picture read from or written to PNG, so that screenshot checks depend on nothing that draws
/// them. Reads the non-interlaced 8-bit forms that screenshot and image tools write (grey, grey with alpha,
/// RGB, RGBA, palette); writes RGBA.
/// </summary>
public sealed class PngImage
{
    /// <summary>Larger pictures than this are refused, so that a corrupt header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly byte[] _rgba;

    public PngImage(int width, int height)
        : this(width, height, new byte[CheckedLength(width, height)])
    {
    }

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels row by row from the top-left, four bytes each (R, G, B, A).</summary>
    public Span<byte> Pixels => _rgba;

    public Rgba32 this[int x, int y]
    {
        get
        {
            int i = Offset(x, y);
            return new Rgba32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
        set
        {
            int i = Offset(x, y);
            (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]) = (value.R, value.G, value.B, value.A);
        }
    }

    public static PngImage Read(string path)
    {
        // Only format errors are rewrapped to name the path; file system errors pass through
        // unchanged.
        try
        {
            return Decode(File.ReadAllBytes(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <exception cref="InvalidDataException">The bytes are not a PNG of a supported form.</exception>
    public static PngImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        // colourType stays -1 until IHDR is read, which is how the loop refuses any other chunk
        // before it.
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using MemoryStream compressed = new();
        int position = Signature.Length;
        bool ended = false;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum of four bytes each,
            // with no data.
            if (png.Length - position < 12)
                throw new InvalidDataException("the file ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[position..]);
            // A length with its top bit set reads as negative. Subtracting from the file length
            // avoids the overflow that position + length could cause.
            if (length < 0 || length > png.Length - position - 12)
                throw new InvalidDataException("a chunk is longer than the file");
            ReadOnlySpan<byte> type = png.Slice(position + 4, 4);
            ReadOnlySpan<byte> data = png.Slice(position + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(position + 8 + length)..]);
            // The checksum covers the type and the data, but not the length field.
            if (Crc32.Compute(png.Slice(position + 4, length + 4)) != crc)
                throw new InvalidDataException($"chunk {System.Text.Encoding.ASCII.GetString(type)} fails its checksum");
            position += 12 + length;

            // Chunk types not listed here are skipped once IHDR has been seen.
            if (type.SequenceEqual("IHDR"u8))
                (width, height, colourType) = ReadHeader(data);
            else if (colourType < 0)
                throw new InvalidDataException("the first chunk is not IHDR");
            else if (type.SequenceEqual("PLTE"u8))
                palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
                paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8))
                compressed.Write(data);
            else if (type.SequenceEqual("IEND"u8))
                ended = true;
        }

        // ReadHeader lets through only 0, 2, 3, 4 and 6, so the last arm means 6 (RGBA).
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        if (colourType == 3 && palette is null)
            throw new InvalidDataException("a palette picture has no PLTE chunk");
        // Each row has a filter byte before its pixels: a 3x2 RGB picture inflates to 2 * (1 + 3 *
        // 3) = 20 bytes.
        byte[] raw = Inflate(compressed, (long)height * (1 + (long)width * channels));
        byte[] rgba = new byte[CheckedLength(width, height)];
        Unfilter(raw, width, height, channels);
        int stride = 1 + width * channels;
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = raw.AsSpan(y * stride + 1, width * channels);
            Span<byte> target = rgba.AsSpan(y * width * 4, width * 4);
            for (int x = 0; x < width; x++)
            {
                Span<byte> p = target.Slice(x * 4, 4);
                switch (colourType)
                {
                    case 0: p[0] = p[1] = p[2] = row[x]; p[3] = 255; break;
                    case 4: p[0] = p[1] = p[2] = row[x * 2]; p[3] = row[x * 2 + 1]; break;
                    case 2: row.Slice(x * 3, 3).CopyTo(p); p[3] = 255; break;
                    case 6: row.Slice(x * 4, 4).CopyTo(p); break;
                    default:
                        int index = row[x];
                        // Three bytes per entry: index 5 reads bytes 15 to 17, so the palette must
                        // hold at least 18.
                        if (index * 3 + 2 >= palette!.Length)
                            throw new InvalidDataException($"palette index {index} is outside the palette");
                        palette.AsSpan(index * 3, 3).CopyTo(p);
                        // tRNS may list fewer entries than the palette; the rest are opaque.
                        p[3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                }
            }
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>Writes the picture as an RGBA PNG, replacing <paramref name="path"/> whole.</summary>
    public void Write(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The picture is written beside its target and then moved over it, so a failed write does
        // not leave a half-written file at the path.
        string temp = full + ".tmp";
        File.WriteAllBytes(temp, Encode());
        File.Move(temp, full, overwrite: true);
    }

    public byte[] Encode()
    {
        using MemoryStream output = new();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], Height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR"u8, header);

        using MemoryStream compressed = new();
        // The inner using closes the compressor before its output is read, since closing writes
        // the last block and the checksum; leaveOpen keeps the memory stream usable.
        using (ZLibStream zlib = new(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < Height; y++)
            {
                zlib.WriteByte(0);
                zlib.Write(_rgba, y * Width * 4, Width * 4);
            }
        }
        // GetBuffer returns the whole backing array, which can be longer than the data, hence the
        // cut to Length.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private int Offset(int x, int y)
    {
        // The unsigned casts turn negative coordinates into huge values, so one comparison covers
        // both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    private static int CheckedLength(int width, int height)
    {
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
            throw new InvalidDataException($"size {width}x{height} is outside 1..{MaxSide}");
        // The largest allowed picture needs 16384 * 16384 * 4 = 1,073,741,824 bytes, which still
        // fits an int.
        return checked(width * height * 4);
    }

    private static (int Width, int Height, int ColourType) ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13)
            throw new InvalidDataException("IHDR is not 13 bytes");
        int width = BinaryPrimitives.ReadInt32BigEndian(data);
        int height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        // Called for its range check alone; the result is dropped.
        CheckedLength(width, height);
        byte depth = data[8], colourType = data[9], interlace = data[12];
        if (depth != 8 || colourType is not (0 or 2 or 3 or 4 or 6))
            throw new InvalidDataException($"bit depth {depth} with colour type {colourType} is not read here (8-bit only)");
        if (data[10] != 0 || data[11] != 0)
            throw new InvalidDataException("unknown compression or filter method");
        if (interlace != 0)
            throw new InvalidDataException("interlaced pictures are not read here");
        return (width, height, colourType);
    }

    private static byte[] Inflate(MemoryStream compressed, long expected)
    {
        compressed.Position = 0;
        byte[] raw = new byte[expected];
        using ZLibStream zlib = new(compressed, CompressionMode.Decompress);
        try
        {
            // Fills raw completely or throws, so Unfilter can index every row without checking for
            // missing data.
            zlib.ReadExactly(raw);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the picture data is shorter than its size");
        }
        return raw;
    }

    /// <summary>
    /// Restores raw in place. Rows must go top to bottom and bytes left to right, because each
    /// prediction reads neighbours that are already restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = 1 + width * channels;
        for (int y = 0; y < height; y++)
        {
            int row = y * stride;
            byte filter = raw[row];
            for (int i = 1; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above, c the one above
                // a. Index 0 is the filter byte, so the first pixel is i = 1 to channels and has
                // no left neighbour; missing neighbours count as 0.
                int a = i > channels ? raw[row + i - channels] : 0;
                int b = y > 0 ? raw[row - stride + i] : 0;
                int c = y > 0 && i > channels ? raw[row - stride + i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row {y} has unknown filter {filter}"),
                };
                // The cast keeps the sum modulo 256: 200 + 100 gives 44.
                raw[row + i] = (byte)(raw[row + i] + predicted);
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        // Type and data are joined in one array because the checksum runs over both.
        byte[] typed = new byte[4 + data.Length];
        type.CopyTo(typed);
        data.CopyTo(typed.AsSpan(4));
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.Compute(typed));
        output.Write(number);
    }
}
