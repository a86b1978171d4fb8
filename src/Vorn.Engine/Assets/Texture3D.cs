using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Assets;

/// <summary>
/// A volume texture of RGBA8 texels, sampled with three coordinates (noise that moves through its third axis,
/// colour lookups). Texel (x, y, z) sits at ((z × height + y) × width + x) × 4 in <see cref="Pixels"/>, bottom row
/// of the first slice first. Changes reach the device after <see cref="Apply"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Texture3D : Texture
{
    /// <summary>The largest side a volume texture may have: a 256³ volume is already 64 MB.</summary>
    public const int MaxDepth = 256;

    private readonly byte[] _pixels;

    /// <exception cref="ArgumentOutOfRangeException">A side is 0, negative or above <see cref="MaxDepth"/>.</exception>
    public Texture3D(string name, int width, int height, int depth)
        : base(name, width, height)
    {
        if (width > MaxDepth || height > MaxDepth || depth < 1 || depth > MaxDepth)
        {
            throw new ArgumentOutOfRangeException(nameof(depth), $"volume texture size {width}x{height}x{depth} is outside 1..{MaxDepth}");
        }

        Depth = depth;
        _pixels = new byte[width * height * depth * 4];
    }

    public override AssetKind Kind => AssetKind.Texture3D;

    public int Depth { get; }

    /// <summary>How the third coordinate wraps; the first two follow <see cref="Texture.WrapU"/> and <see cref="Texture.WrapV"/>.</summary>
    public TextureWrap WrapW { get; set; } = TextureWrap.Clamp;

    /// <summary>The texels, RGBA8.</summary>
    public Span<byte> Pixels => _pixels;

    public Color32 GetPixel(int x, int y, int z)
    {
        int i = Index(x, y, z);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, int z, Color32 color)
    {
        int i = Index(x, y, z);
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
    }

    /// <summary>Marks the texels changed; the device uploads them before the next draw that samples the texture.</summary>
    public void Apply() => ContentVersion++;

    private int Index(int x, int y, int z)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || (uint)z >= (uint)Depth)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"texel ({x}, {y}, {z}) is outside {Width}x{Height}x{Depth}");
        }

        return (((z * Height) + y) * Width + x) * 4;
    }
}
