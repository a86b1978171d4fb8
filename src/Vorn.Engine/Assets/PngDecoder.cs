using System.Buffers.Binary;

namespace Vorn.Engine.Assets;

/// <summary>
/// Decodes PNG images of every layout (grey, grey-alpha, RGB, RGBA and palette; every bit depth; interlaced
/// or not; a transparent colour or palette alphas) into RGBA8 rows, top row first, 16-bit samples by their
/// high byte. The chunks, their checksums and the header are checked here, and sizes before anything is
/// allocated, against the header and against what the compressed data can inflate to; the pixels come from
/// the stb decoder. Any thread.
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
        if (!TryReadChunks(data, idat, out Header header, out error) || !CheckImageData(header, idat, out error))
        {
            return false;
        }

        width = header.Width;
        height = header.Height;
        return StbImage.TryDecode(data, width, height, out rgba, out error);
    }

    /// <summary>What the chunks say before any pixel is made.</summary>
    private readonly record struct Header(int Width, int Height, int ColorType, int Depth);

    /// <summary>Walks the chunks up to IEND: checksums, the header's size and layout, the palette; gathers IDAT.</summary>
    private static bool TryReadChunks(ReadOnlySpan<byte> data, MemoryStream idat, out Header header, out string error)
    {
        header = default;
        int pos = 8;
        int width = 0, height = 0, colorType = -1, depth = 0;
        bool hasPalette = false;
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
                if (!TryReadHeader(body, out width, out height, out colorType, out depth, out error))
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

                hasPalette = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (width == 0)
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

        if (width == 0 || !sawEnd)
        {
            error = "incomplete PNG";
            return false;
        }

        if (colorType == 3 && !hasPalette)
        {
            error = "palette missing";
            return false;
        }

        header = new Header(width, height, colorType, depth);
        error = "";
        return true;
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> body, out int width, out int height, out int colorType, out int depth, out string error)
    {
        width = 0;
        height = 0;
        colorType = -1;
        depth = 0;
        if (body.Length != 13)
        {
            error = "bad header";
            return false;
        }

        uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        depth = body[8];
        colorType = body[9];
        if (w == 0 || h == 0 || w > MaxDimension || h > MaxDimension || (long)w * h > MaxPixels)
        {
            error = "image size out of range";
            return false;
        }

        if (!IsLayout(colorType, depth) || body[10] != 0 || body[11] != 0 || body[12] > 1)
        {
            error = "unsupported PNG layout";
            return false;
        }

        width = (int)w;
        height = (int)h;
        error = "";
        return true;
    }

    /// <summary>
    /// The header's size is only a claim: data that cannot inflate to it fails before the pixels are made
    /// (interlaced rows only add filter bytes, so the plain rows' size is the least they need).
    /// </summary>
    private static bool CheckImageData(Header header, MemoryStream idat, out string error)
    {
        long rawSize = (((((long)header.Width * Channels(header.ColorType) * header.Depth) + 7) / 8) + 1) * header.Height;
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

        error = "";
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

    /// <summary>The bit depths each colour type allows.</summary>
    private static bool IsLayout(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };
}
