namespace Vorn.Engine.Assets;

/// <summary>A 2D texture with RGBA8 pixels, top row first.</summary>
/// <remarks>Main thread.</remarks>
public sealed class Texture2D : Texture
{
    public Texture2D(string name, int width, int height, byte[] rgba)
        : base(name, width, height)
    {
        if (width <= 0 || height <= 0 || rgba.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException("pixel data does not match the size");
        }

        Pixels = rgba;
    }

    public override AssetKind Kind => AssetKind.Texture2D;

    /// <summary>RGBA8 pixels, width * height * 4 bytes.</summary>
    public byte[] Pixels { get; }

    /// <summary>Colour of one pixel as (r, g, b, a) bytes.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
