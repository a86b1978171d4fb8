using System.Buffers.Binary;

namespace Vorn.Engine.Assets;

/// <summary>
/// Decodes a picture file, PNG (see <see cref="PngDecoder"/>) or JPEG, into RGBA8 rows, top row first, within
/// the same bounds on size: a JPEG's frame header is read and checked before anything is allocated. Any thread.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Whether the bytes start like a JPEG file.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Decodes <paramref name="data"/>; false with an error text when it is not an intact PNG or JPEG.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        if (PngDecoder.IsPng(data))
        {
            return PngDecoder.TryDecode(data, out width, out height, out rgba, out error);
        }

        rgba = [];
        if (!IsJpeg(data))
        {
            width = height = 0;
            error = "not a PNG or JPEG picture";
            return false;
        }

        if (!TryReadJpegSize(data, out width, out height))
        {
            error = "no JPEG frame header";
            return false;
        }

        if (width > PngDecoder.MaxDimension || height > PngDecoder.MaxDimension || (long)width * height > PngDecoder.MaxPixels)
        {
            error = "image size out of range";
            return false;
        }

        return StbImage.TryDecode(data, width, height, out rgba, out error);
    }

    /// <summary>The pixel size from a JPEG's first frame header; false when there is none before the image data.</summary>
    public static bool TryReadJpegSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8)
        {
            return false;
        }

        int i = 2;
        while (i + 4 <= bytes.Length && bytes[i] == 0xFF)
        {
            byte marker = bytes[i + 1];
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 2)..]);
            if (length < 2)
            {
                return false;
            }

            // start-of-frame markers (not DHT, JPG or DAC, which share the range)
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > bytes.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 7)..]);
                return width > 0 && height > 0;
            }

            if (marker == 0xDA)
            {
                return false;
            }

            i += 2 + length;
        }

        return false;
    }
}
