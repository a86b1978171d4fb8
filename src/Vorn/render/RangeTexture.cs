using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Render;

/// <summary>
/// A palette of colours painted in rectangles into a texture of its own; fully clear palette entries leave the
/// texture's pixels as they were.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class RangeTexture
{
    public Texture2D? tex;
    public Color[] colors = [];

    /// <summary>Makes the texture (8-bit ARGB, no mip maps, linear) or resizes it, filled with clear pixels.</summary>
    public void CreateTex(int width, int height)
    {
        if (tex is null)
        {
            tex = new Texture2D(width, height, TextureFormat.ARGB32, false, true);
        }
        else
        {
            tex.Reinitialize(width, height);
        }

        tex.SetPixels32(new Color32[width * height]);
        tex.Apply();
    }

    public void CreateColors(int num) => colors = new Color[Math.Max(num, 0)];

    public void AddColor(int index, Color color)
    {
        if ((uint)index < (uint)colors.Length)
        {
            colors[index] = color;
        }
    }

    /// <summary>
    /// Paints the rectangle at (x, y) of w × h pixels with the palette read as a w-wide grid, clipped to the
    /// texture; a palette shorter than the rectangle reads as clear past its end, and a rectangle wholly
    /// outside paints nothing.
    /// </summary>
    public void SetPixels(int x, int y, int w, int h)
    {
        if (tex is not { } t)
        {
            return;
        }

        int x0 = Math.Max(x, 0);
        int x1 = Math.Min(x + w - 1, t.Width - 1);
        int y0 = Math.Max(y, 0);
        int y1 = Math.Min(y + h - 1, t.Height - 1);
        if (x0 > x1 || y0 > y1)
        {
            return;
        }

        var clear = new Color(0f, 0f, 0f, 0f);
        for (int j = y0; j <= y1; j++)
        {
            for (int i = x0; i <= x1; i++)
            {
                long index = ((long)(j - y) * w) + (i - x);
                Color c = index < colors.Length ? colors[index] : clear;
                if (!Approximately(c, clear))
                {
                    t.SetPixel(i, j, c);
                }
            }
        }

        t.Apply();
    }

    private static bool Approximately(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-5f && MathF.Abs(a.G - b.G) < 1e-5f && MathF.Abs(a.B - b.B) < 1e-5f && MathF.Abs(a.A - b.A) < 1e-5f;
}
