namespace Vorn.Engine.Assets;

/// <summary>
/// A 2D texture of RGBA floats for data the shaders fetch by texel (bone matrices): stored in full or half
/// precision on the device, always point-sampled, clamped and without mipmaps. Texel (x, y) counts from the
/// bottom-left corner and sits at (y × width + x) × 4 in <see cref="Data"/>. Changes reach the device
/// after <see cref="Apply"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class FloatTexture : Texture
{
    private readonly float[] _data;

    /// <exception cref="ArgumentOutOfRangeException">The size is 0, negative or above <see cref="Texture.MaxSize"/>.</exception>
    public FloatTexture(string name, int width, int height, bool half = false)
        : base(name, width, height)
    {
        _data = new float[width * height * 4];
        IsHalf = half;
        Filter = TextureFilter.Point;
        Wrap = TextureWrap.Clamp;
    }

    public override AssetKind Kind => AssetKind.FloatTexture;

    /// <summary>True when the device keeps 16-bit floats (half the memory, about three decimal digits).</summary>
    public bool IsHalf { get; }

    /// <summary>The texels, RGBA, bottom row first.</summary>
    public Span<float> Data => _data;

    /// <summary>Copies <paramref name="rgba"/> in from texel <paramref name="firstTexel"/> on.</summary>
    public void SetTexels(int firstTexel, ReadOnlySpan<float> rgba)
    {
        if (firstTexel < 0 || (long)firstTexel * 4 + rgba.Length > _data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(firstTexel), "the texels do not fit the texture");
        }

        rgba.CopyTo(_data.AsSpan(firstTexel * 4));
    }

    /// <summary>Marks the texels changed; the device uploads them before the next draw that samples the texture.</summary>
    public void Apply() => ContentVersion++;
}
