namespace Vorn.Engine.Text;

/// <summary>Turns characters of a font face into coverage bitmaps at a pixel height, on the CPU.</summary>
/// <remarks>
/// Thread: the caller's; one call at a time. Needs no window or GL context, so headless runs rasterise the
/// same glyphs as a window does.
/// </remarks>
public interface IGlyphRasterizer
{
    /// <summary>
    /// Rasterises <paramref name="codePoints"/> of <paramref name="face"/> for a line (ascender to descender)
    /// <paramref name="pixelHeight"/> pixels high into <paramref name="results"/>, one for each.
    /// </summary>
    void Rasterize(FontFace face, int pixelHeight, ReadOnlySpan<int> codePoints, Span<GlyphBitmap> results);
}
