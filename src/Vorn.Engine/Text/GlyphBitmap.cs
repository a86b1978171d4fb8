namespace Vorn.Engine.Text;

/// <summary>
/// One rasterised glyph: its coverage (one byte a pixel, top row first), where it sits against the line's top
/// and the pen position, and how far the pen moves on. A glyph with nothing to draw (a space) has no pixels.
/// </summary>
public readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[]? Coverage)
{
    public bool HasPixels => Coverage is not null && Width > 0 && Height > 0;
}
