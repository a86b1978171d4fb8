using Raylib_cs;
using Vorn.Engine.Text;

namespace Vorn.Engine.Raylib;

/// <summary>Rasterises glyphs with Raylib's font loader, on the CPU: no window or GL context is needed.</summary>
/// <remarks>Thread: any, one call at a time per instance.</remarks>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public void Rasterize(FontFace face, int pixelHeight, ReadOnlySpan<int> codePoints, Span<GlyphBitmap> results)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (results.Length < codePoints.Length)
        {
            throw new ArgumentException("one result is needed for each character", nameof(results));
        }

        if (codePoints.IsEmpty)
        {
            return;
        }

        if (pixelHeight is < 1 or > 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelHeight), pixelHeight, "a pixel height of 1 to 1024");
        }

        byte[] data = face.Data;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codePoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(file, data.Length, pixelHeight, points, codePoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            results[..codePoints.Length].Clear();
            return;
        }

        try
        {
            for (int i = 0; i < codePoints.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                Image image = g.Image;
                byte[]? coverage = null;
                int w = image.Width, h = image.Height;

                // the loader gives the space a blank image of its own; no pixels is the same to us
                if (image.Data is not null && w > 0 && h > 0 && image.Format == PixelFormat.UncompressedGrayscale && codePoints[i] != ' ')
                {
                    coverage = new ReadOnlySpan<byte>(image.Data, w * h).ToArray();
                }

                results[i] = coverage is null
                    ? new GlyphBitmap(0, 0, g.OffsetX, g.OffsetY, g.AdvanceX, null)
                    : new GlyphBitmap(w, h, g.OffsetX, g.OffsetY, g.AdvanceX, coverage);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, codePoints.Length);
        }
    }
}
