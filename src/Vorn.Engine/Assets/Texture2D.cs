using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Assets;

/// <summary>
/// A 2D texture whose pixels live on the CPU as RGBA bytes, stored top row first (as images are).
/// Pixel coordinates count from the bottom-left corner, as texture coordinates do. Changes reach the
/// device after <see cref="Apply"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private bool _mipChain;

    public Texture2D(string name, int width, int height, byte[] rgba)
        : base(name, width, height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException("pixel data does not match the size");
        }

        _pixels = rgba;
        Format = TextureFormat.RGBA32;
    }

    /// <summary>A clear (transparent black) texture of the size.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is 0, negative or above <see cref="Texture.MaxSize"/>.</exception>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true, bool linear = false)
        : base(string.Empty, width, height)
    {
        _pixels = new byte[width * height * 4];
        Format = format;
        _mipChain = mipChain;
        Linear = linear;
    }

    public override AssetKind Kind => AssetKind.Texture2D;

    /// <summary>RGBA8 pixels, width * height * 4 bytes, top row first.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>The layout of <see cref="LoadRawTextureData"/> and <see cref="GetRawTextureData"/>.</summary>
    public TextureFormat Format { get; private set; }

    /// <summary>Whether the device keeps a mip chain made from the pixels.</summary>
    public bool MipChain
    {
        get => _mipChain;
        set => _mipChain = value;
    }

    /// <summary>Whether the pixels hold linear (not colour) data; stored only, colours are drawn as they are.</summary>
    public bool Linear { get; }

    /// <summary>False once <see cref="Apply"/> was told to drop the CPU copy.</summary>
    public bool IsReadable { get; private set; } = true;

    public override int MipmapCount => _mipChain ? FullMipCount(Width, Height) : 1;

    /// <summary>The pixel at (x, y) from the bottom-left; coordinates outside wrap or clamp by the wrap mode.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        ThrowIfUnreadable();
        int i = Index(Wrapped(x, Width, WrapU), Wrapped(y, Height, WrapV));
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Bilinear sample at texture coordinates (u, v), (0, 0) the bottom-left corner.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        ThrowIfUnreadable();
        float x = u * Width - 0.5f;
        float y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        Color a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        Color b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfUnreadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        Color32 c = color;
        int i = Index(x, y);
        _pixels[i] = c.R;
        _pixels[i + 1] = c.G;
        _pixels[i + 2] = c.B;
        _pixels[i + 3] = c.A;
    }

    /// <summary>All pixels, bottom row first (row by row from the bottom-left).</summary>
    public Color32[] GetPixels32()
    {
        ThrowIfUnreadable();
        var result = new Color32[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = Index(x, y);
                result[y * Width + x] = new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
            }
        }

        return result;
    }

    /// <summary>Sets all pixels from a bottom-row-first array of exactly width × height colours.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        ThrowIfUnreadable();
        if (colors.Length != Width * Height)
        {
            throw new ArgumentException($"{colors.Length} colours for a {Width}x{Height} texture", nameof(colors));
        }

        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color32 c = colors[y * Width + x];
                int i = Index(x, y);
                _pixels[i] = c.R;
                _pixels[i + 1] = c.G;
                _pixels[i + 2] = c.B;
                _pixels[i + 3] = c.A;
            }
        }
    }

    public Color[] GetPixels()
    {
        Color32[] c = GetPixels32();
        var result = new Color[c.Length];
        for (int i = 0; i < c.Length; i++)
        {
            result[i] = c[i];
        }

        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        var c = new Color32[colors.Length];
        for (int i = 0; i < c.Length; i++)
        {
            c[i] = colors[i];
        }

        SetPixels32(c);
    }

    /// <summary>Hands the changed pixels to the device; with <paramref name="makeNoLongerReadable"/> the CPU copy goes after the upload.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ThrowIfUnreadable();
        ContentVersion++;
        if (makeNoLongerReadable)
        {
            IsReadable = false;
        }
    }

    /// <summary>Changes size and format; the pixels become clear. Refuses sizes outside 1..<see cref="Texture.MaxSize"/>.</summary>
    public bool Reinitialize(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
        _mipChain = mipChain;
        _pixels = new byte[width * height * 4];
        IsReadable = true;
        ContentVersion++;
        return true;
    }

    public bool Reinitialize(int width, int height) => Reinitialize(width, height, Format, _mipChain);

    /// <summary>Replaces the pixels from data in <see cref="Format"/>, bottom row first.</summary>
    /// <exception cref="ArgumentException">The data is not the size the format and dimensions need.</exception>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        int bpp = BytesPerPixel(Format);
        if (data.Length != Width * Height * bpp)
        {
            throw new ArgumentException($"{data.Length} bytes for a {Width}x{Height} {Format} texture need {Width * Height * bpp}", nameof(data));
        }

        IsReadable = true;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                ReadOnlySpan<byte> p = data.Slice((y * Width + x) * bpp, bpp);
                int i = Index(x, y);
                switch (Format)
                {
                    case TextureFormat.Alpha8:
                        _pixels[i] = _pixels[i + 1] = _pixels[i + 2] = 255;
                        _pixels[i + 3] = p[0];
                        break;
                    case TextureFormat.R8:
                        _pixels[i] = p[0];
                        _pixels[i + 1] = _pixels[i + 2] = 0;
                        _pixels[i + 3] = 255;
                        break;
                    case TextureFormat.RGB24:
                        _pixels[i] = p[0];
                        _pixels[i + 1] = p[1];
                        _pixels[i + 2] = p[2];
                        _pixels[i + 3] = 255;
                        break;
                    case TextureFormat.ARGB32:
                        _pixels[i] = p[1];
                        _pixels[i + 1] = p[2];
                        _pixels[i + 2] = p[3];
                        _pixels[i + 3] = p[0];
                        break;
                    default:
                        p.CopyTo(_pixels.AsSpan(i, 4));
                        break;
                }
            }
        }
    }

    /// <summary>The pixels in <see cref="Format"/>, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        ThrowIfUnreadable();
        int bpp = BytesPerPixel(Format);
        var data = new byte[Width * Height * bpp];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Span<byte> p = data.AsSpan((y * Width + x) * bpp, bpp);
                int i = Index(x, y);
                switch (Format)
                {
                    case TextureFormat.Alpha8:
                        p[0] = _pixels[i + 3];
                        break;
                    case TextureFormat.R8:
                        p[0] = _pixels[i];
                        break;
                    case TextureFormat.RGB24:
                        p[0] = _pixels[i];
                        p[1] = _pixels[i + 1];
                        p[2] = _pixels[i + 2];
                        break;
                    case TextureFormat.ARGB32:
                        p[0] = _pixels[i + 3];
                        p[1] = _pixels[i];
                        p[2] = _pixels[i + 1];
                        p[3] = _pixels[i + 2];
                        break;
                    default:
                        _pixels.AsSpan(i, 4).CopyTo(p);
                        break;
                }
            }
        }

        return data;
    }

    /// <summary>
    /// Reads a rectangle of the active render texture (the screen when none), bottom-left origin, into the
    /// pixels with its corner at (<paramref name="x"/>, <paramref name="y"/>); <see cref="Apply"/> then
    /// hands them to the device.
    /// </summary>
    public void ReadPixels(RectInt source, int x, int y)
    {
        ThrowIfUnreadable();
        Engine.Rendering.ReadPixels(this, source, x, y);
    }

    /// <summary>Copies RGBA rows given top row first into the rectangle whose bottom-left pixel is (x, y).</summary>
    internal void WriteRowsTopFirst(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        for (int row = 0; row < height; row++)
        {
            int ty = y + height - 1 - row;
            if ((uint)ty >= (uint)Height)
            {
                continue;
            }

            for (int col = 0; col < width; col++)
            {
                int tx = x + col;
                if ((uint)tx < (uint)Width)
                {
                    rgba.Slice((row * width + col) * 4, 4).CopyTo(_pixels.AsSpan(Index(tx, ty), 4));
                }
            }
        }
    }

    /// <summary>The pixels as PNG; without alpha for a format that has none (RGB24).</summary>
    public byte[] EncodeToPNG()
    {
        ThrowIfUnreadable();
        return PngEncoder.Encode(_pixels, Width, Height, alpha: Format != TextureFormat.RGB24);
    }

    /// <summary>The pixels as a baseline JPEG of that quality (alpha dropped).</summary>
    public byte[] EncodeToJPG(int quality = JpegEncoder.DefaultQuality)
    {
        ThrowIfUnreadable();
        return JpegEncoder.Encode(_pixels, Width, Height, quality);
    }

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.RGB24 => 3,
        _ => 4,
    };

    private int Index(int x, int y) => ((Height - 1 - y) * Width + x) * 4;

    private static int Wrapped(int v, int size, TextureWrap wrap) => wrap switch
    {
        TextureWrap.Repeat => ((v % size) + size) % size,
        TextureWrap.Mirror => Mirror(v, size),
        _ => Math.Clamp(v, 0, size - 1),
    };

    private static int Mirror(int v, int size)
    {
        int period = size * 2;
        int m = ((v % period) + period) % period;
        return m < size ? m : period - 1 - m;
    }

    private void ThrowIfUnreadable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"texture '{Name}' is not readable: its pixels were handed to the device only");
        }
    }
}
