using Vorn.Engine.Assets;

namespace Vorn.UI.Text;

/// <summary>
/// The texture a dynamic font's glyphs are rasterised into, packed in shelves (rows of glyphs of about
/// one height). It starts small and doubles when full, up to <see cref="MaxSize"/>; a full atlas at that
/// size is emptied instead, and its font places the glyphs it is asked for again.
/// </summary>
/// <remarks>
/// Thread: main only. Pixels are white with the glyph's coverage as alpha, so the kit's plain shader tints
/// them with the vertex colour. Positions count from the top-left corner; <see cref="Version"/> grows
/// whenever they no longer map to the same texture coordinates (a grow or an empty).
/// </remarks>
public sealed class GlyphAtlas
{
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly List<Shelf> _shelves = new();
    private int _width;
    private int _height;

    public GlyphAtlas(string name, int width = 256, int height = 256)
    {
        _width = width;
        _height = height;
        Texture = new Texture2D(name, width, height, NewPixels(width, height)) { Filter = TextureFilter.Bilinear, MipChain = false };
    }

    public Texture2D Texture { get; }

    public int Width => _width;

    public int Height => _height;

    /// <summary>Grows when texture coordinates of placed glyphs change.</summary>
    public int Version { get; private set; }

    /// <summary>How many times the atlas was emptied because it was full at its largest.</summary>
    public int Rebuilds { get; private set; }

    private struct Shelf
    {
        public int Y;
        public int Height;
        public int X;
    }

    /// <summary>Finds room for a glyph, growing the texture when needed; false when it is full at its largest.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        int w = width + Padding, h = height + Padding;
        while (true)
        {
            if (TryShelf(w, h, out x, out y))
            {
                return true;
            }

            if (!Grow())
            {
                return false;
            }
        }
    }

    /// <summary>Copies a coverage bitmap (top row first) to a placed position, optionally one pixel bolder.</summary>
    public void Write(int x, int y, int width, int height, ReadOnlySpan<byte> coverage, int sourceWidth)
    {
        byte[] pixels = Texture.Pixels;
        for (int row = 0; row < height; row++)
        {
            int target = (((y + row) * _width) + x) * 4;
            for (int col = 0; col < width; col++)
            {
                int i = target + (col * 4);
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = col < sourceWidth ? coverage[(row * sourceWidth) + col] : (byte)0;
            }
        }
    }

    /// <summary>Hands the written pixels to the device on its next draw.</summary>
    public void Apply() => Texture.Apply(updateMipmaps: false);

    /// <summary>Forgets every glyph; the texture keeps its size.</summary>
    public void Clear()
    {
        _shelves.Clear();
        Array.Clear(Texture.Pixels);
        WhiteOut(Texture.Pixels);
        Rebuilds++;
        Version++;
        Apply();
    }

    private bool TryShelf(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > _width)
        {
            return false;
        }

        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            Shelf s = _shelves[i];

            // a shelf takes glyphs up to its height and not much smaller, so short glyphs do not waste tall rows
            if (s.Height >= h && s.Height <= h + (h / 2) + 2 && s.X + w <= _width && (best < 0 || s.Height < _shelves[best].Height))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            int top = _shelves.Count == 0 ? 0 : _shelves[^1].Y + _shelves[^1].Height;
            if (top + h > _height)
            {
                return false;
            }

            _shelves.Add(new Shelf { Y = top, Height = h, X = 0 });
            best = _shelves.Count - 1;
        }

        Shelf shelf = _shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += w;
        _shelves[best] = shelf;
        return true;
    }

    // taller first, then wider: rows already placed keep their pixel positions either way
    private bool Grow()
    {
        int width = _width, height = _height;
        if (height <= width && height < MaxSize)
        {
            height *= 2;
        }
        else if (width < MaxSize)
        {
            width *= 2;
        }
        else
        {
            return false;
        }

        byte[] old = Texture.Pixels;
        byte[] pixels = NewPixels(width, height);
        for (int row = 0; row < _height; row++)
        {
            old.AsSpan(row * _width * 4, _width * 4).CopyTo(pixels.AsSpan(row * width * 4));
        }

        Texture.Reinitialize(width, height);
        pixels.CopyTo(Texture.Pixels, 0);
        _width = width;
        _height = height;
        Version++;
        Apply();
        return true;
    }

    private static byte[] NewPixels(int width, int height)
    {
        byte[] pixels = new byte[width * height * 4];
        WhiteOut(pixels);
        return pixels;
    }

    // clear pixels are white with no alpha, so bilinear filtering at a glyph's edge never darkens it
    private static void WhiteOut(byte[] pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        }
    }
}
