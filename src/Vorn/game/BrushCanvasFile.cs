using System.Buffers.Binary;
using Vorn.Engine.Mathematics;

namespace Vorn.Game;

/// <summary>
/// The painter's saved canvas: "VBRC", a 16-bit version, 16-bit width and height, then the pixels row by
/// row as RGBA bytes; the file must be exactly that long. Little-endian.
/// </summary>
public static class BrushCanvasFile
{
    public const ushort Version = 1;
    public const int HeaderSize = 10;

    /// <summary>The largest side a canvas file may have.</summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> Magic => "VBRC"u8;

    public static byte[] Write(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || pixels.Length != width * height)
        {
            throw new ArgumentException("A canvas needs 1 to " + MaxSide + " pixels a side and one colour per pixel.", nameof(pixels));
        }

        byte[] bytes = new byte[HeaderSize + (pixels.Length * 4)];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), (ushort)height);
        int o = HeaderSize;
        foreach (Color32 c in pixels)
        {
            bytes[o++] = c.R;
            bytes[o++] = c.G;
            bytes[o++] = c.B;
            bytes[o++] = c.A;
        }

        return bytes;
    }

    /// <summary>
    /// Reads a canvas of exactly <paramref name="width"/> × <paramref name="height"/> into <paramref name="pixels"/>;
    /// null on success, else why the file was refused (nothing is written then).
    /// </summary>
    public static string? Read(ReadOnlySpan<byte> bytes, int width, int height, Span<Color32> pixels)
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic))
        {
            return "not a canvas file";
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version)
        {
            return "canvas file version " + version + " is not " + Version;
        }

        int w = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]), h = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        if (w != width || h != height)
        {
            return $"the canvas file is {w} x {h}, the canvas {width} x {height}";
        }

        if (pixels.Length != width * height || bytes.Length != HeaderSize + ((long)w * h * 4))
        {
            return "the canvas file is " + bytes.Length + " bytes long, not " + (HeaderSize + ((long)w * h * 4));
        }

        ReadOnlySpan<byte> data = bytes[HeaderSize..];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(data[i * 4], data[(i * 4) + 1], data[(i * 4) + 2], data[(i * 4) + 3]);
        }

        return null;
    }
}
