using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorn.Engine.Assets;

/// <summary>
/// Decodes non-interlaced PNG images of 8-bit depth (grey, grey-alpha, RGB, RGBA, palette) into RGBA8
/// rows, top row first. Sizes are checked before anything is allocated, against the header and against
/// what the compressed data can inflate to. Any thread.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxDimension = 16384;

    /// <summary>Largest pixel count accepted (64 megapixels).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Deflate's best case: 258 bytes from a two-bit code.</summary>
    private const int MaxDeflateRatio = 1032;

    /// <summary>The flag of a zlib header that asks for a preset dictionary, which PNG never uses.</summary>
    private const int PresetDictionaryFlag = 0x20;

    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Whether the bytes start like a PNG file.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes <paramref name="data"/>; false with an error text when it is not a supported, intact PNG.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = 0;
        height = 0;
        rgba = Array.Empty<byte>();
        if (!IsPng(data))
        {
            error = "not a PNG";
            return false;
        }

        using var idat = new MemoryStream();
        bool read = ReadChunks(data, idat, out Header header, out error);
        (width, height) = (header.Width, header.Height);
        if (!read || !Inflate(idat, header, out byte[] raw, out error))
        {
            return false;
        }

        int channels = Channels(header.ColorType);
        if (!Unfilter(raw, width * channels, channels, height))
        {
            error = "bad row filter";
            return false;
        }

        return ToRgba(raw, header, out rgba, out error);
    }

    /// <summary>What the chunks before the image data say about it.</summary>
    private readonly record struct Header(int Width, int Height, int ColorType, byte[]? Palette, byte[]? PaletteAlpha);

    /// <summary>Walks the chunks up to the end chunk: the header, the palette and its alpha, the image data into <paramref name="idat"/>.</summary>
    private static bool ReadChunks(ReadOnlySpan<byte> data, MemoryStream idat, out Header header, out string error)
    {
        header = new Header(0, 0, -1, null, null);
        int pos = 8;
        bool sawEnd = false;
        while (pos + 12 <= data.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (len > int.MaxValue || pos + 12L + len > data.Length)
            {
                error = "chunk runs past the end";
                return false;
            }

            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)len)..]);
            if (Package.Crc32.Compute(data.Slice(pos + 4, 4 + (int)len)) != crc)
            {
                error = "chunk checksum mismatch";
                return false;
            }

            pos += 12 + (int)len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (!ReadHeader(body, ref header, out error))
                {
                    return false;
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (body.Length % 3 != 0 || body.Length > 768)
                {
                    error = "bad palette";
                    return false;
                }

                header = header with { Palette = body.ToArray() };
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                header = header with { PaletteAlpha = body.ToArray() };
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (header.Width == 0)
                {
                    error = "data before header";
                    return false;
                }

                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                break;
            }
        }

        if (header.Width == 0 || !sawEnd)
        {
            error = "incomplete PNG";
            return false;
        }

        if (header.ColorType == 3 && header.Palette is null)
        {
            error = "palette missing";
            return false;
        }

        error = string.Empty;
        return true;
    }

    /// <summary>The size and layout of the header chunk, refused outside the sizes and layouts this decoder takes.</summary>
    private static bool ReadHeader(ReadOnlySpan<byte> body, ref Header header, out string error)
    {
        if (body.Length != 13)
        {
            error = "bad header";
            return false;
        }

        uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        int depth = body[8];
        header = header with { ColorType = body[9] };
        if (w == 0 || h == 0 || w > MaxDimension || h > MaxDimension || (long)w * h > MaxPixels)
        {
            error = "image size out of range";
            return false;
        }

        if (depth != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0 || Channels(header.ColorType) == 0)
        {
            error = "unsupported PNG layout";
            return false;
        }

        header = header with { Width = (int)w, Height = (int)h };
        error = string.Empty;
        return true;
    }

    /// <summary>The filtered rows, inflated from the image data, whose length is checked against the header's claim first.</summary>
    private static bool Inflate(MemoryStream idat, in Header header, out byte[] raw, out string error)
    {
        raw = Array.Empty<byte>();
        int stride = header.Width * Channels(header.ColorType);
        long rawSize = (long)(stride + 1) * header.Height;

        // the header's size is only a claim: data that cannot inflate to it fails before the buffer is made
        if (idat.Length < 2 || rawSize > (idat.Length * MaxDeflateRatio) + MaxDeflateRatio)
        {
            error = "image data too short";
            return false;
        }

        if ((idat.GetBuffer()[1] & PresetDictionaryFlag) != 0)
        {
            error = "image data asks for a preset dictionary";
            return false;
        }

        raw = new byte[rawSize];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int total = 0;
            while (total < raw.Length)
            {
                int n = z.Read(raw, total, raw.Length - total);
                if (n <= 0)
                {
                    error = "image data too short";
                    return false;
                }

                total += n;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // the inflater reports some damage as IOException subclasses
            error = "image data corrupt";
            return false;
        }

        error = string.Empty;
        return true;
    }

    /// <summary>The unfiltered rows as RGBA, grey and palette entries expanded.</summary>
    private static bool ToRgba(byte[] raw, in Header header, out byte[] rgba, out string error)
    {
        int width = header.Width;
        int stride = width * Channels(header.ColorType);
        byte[]? palette = header.Palette;
        byte[]? paletteAlpha = header.PaletteAlpha;
        rgba = new byte[(long)width * header.Height * 4];
        for (int y = 0; y < header.Height; y++)
        {
            int src = y * (stride + 1) + 1;
            int dst = y * width * 4;
            for (int x = 0; x < width; x++, dst += 4)
            {
                switch (header.ColorType)
                {
                    case 0:
                        rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x];
                        rgba[dst + 3] = 255;
                        break;
                    case 2:
                        rgba[dst] = raw[src + x * 3];
                        rgba[dst + 1] = raw[src + x * 3 + 1];
                        rgba[dst + 2] = raw[src + x * 3 + 2];
                        rgba[dst + 3] = 255;
                        break;
                    case 3:
                        int i = raw[src + x];
                        if (i * 3 + 2 >= palette!.Length)
                        {
                            error = "palette index out of range";
                            rgba = Array.Empty<byte>();
                            return false;
                        }

                        rgba[dst] = palette[i * 3];
                        rgba[dst + 1] = palette[i * 3 + 1];
                        rgba[dst + 2] = palette[i * 3 + 2];
                        rgba[dst + 3] = paletteAlpha is not null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                    case 4:
                        rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src + x * 2];
                        rgba[dst + 3] = raw[src + x * 2 + 1];
                        break;
                    default:
                        Buffer.BlockCopy(raw, src + x * 4, rgba, dst, 4);
                        break;
                }
            }
        }

        error = string.Empty;
        return true;
    }

    private static int Channels(int colorType) => colorType switch
    {
        0 => 1,
        2 => 3,
        3 => 1,
        4 => 2,
        6 => 4,
        _ => 0,
    };

    private static bool Unfilter(byte[] raw, int stride, int bpp, int height)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            int cur = row + 1;
            int prev = row - stride;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? raw[cur + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = i >= bpp && y > 0 ? raw[prev + i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => -1,
                };
                if (add < 0)
                {
                    return false;
                }

                raw[cur + i] = (byte)(raw[cur + i] + add);
            }
        }

        return true;
    }

    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
