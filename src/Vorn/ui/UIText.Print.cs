using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.UI;

public static partial class UIText
{
    private const float SubScale = 0.75f;
    private const float ItalicShear = 0.2f;

    /// <summary>The size the text takes: the widest line, and the lines' height without the last spacing.</summary>
    public static Vector2 CalculatePrintedSize(string text) => CalculatePrintedSize(Current, text);

    internal static Vector2 CalculatePrintedSize(UITextSettings s, string text)
    {
        if (string.IsNullOrEmpty(text) || s.dynamicFont is null)
        {
            return Vector2.Zero;
        }

        Prepare(s, text);
        float widest = 0f;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                float w = LineWidth(s, text, start, i);
                widest = Math.Max(widest, w);
                if (i < text.Length)
                {
                    lines++;
                }

                start = i + 1;
            }
        }

        return new Vector2(widest, (lines * s.finalLineHeight) - (s.spacingY * s.fontScale));
    }

    // the pen's travel over a line, less the spacing after its last glyph
    private static float LineWidth(UITextSettings s, string text, int start, int end)
    {
        float w = Measure(s, text, start, end);
        return w > 0f ? w - s.finalSpacingX : 0f;
    }

    /// <summary>Prints a text (lines split by "\n") into quads: positions from the region's top-left corner, y down.</summary>
    public static void Print(string text, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols) => Print(Current, text, verts, uvs, cols);

    internal static void Print(UITextSettings s, string text, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        if (string.IsNullOrEmpty(text) || s.dynamicFont is not { } font)
        {
            return;
        }

        Prepare(s, text);
        Vector2 solid = font.SolidUv();
        List<Color> colors = s.ScratchColors;
        colors.Clear();
        colors.Add(Color.White);
        var style = default(TextStyle);
        float top = 0f;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
            {
                continue;
            }

            int first = verts.Count;
            float width;
            if (s.baseLevel != 0)
            {
                // each wrapped right-to-left line carries its own markup
                colors.Clear();
                colors.Add(Color.White);
                style = default;
                width = PrintLineR(s, font, text, start, i, top, solid, colors, verts, uvs, cols);
            }
            else
            {
                width = PrintLine(s, font, text, start, i, top, solid, colors, ref style, verts, uvs, cols);
            }

            Align(s, verts, first, width, lastOfParagraph: true);
            top -= s.finalLineHeight;
            start = i + 1;
        }
    }

    private static float PrintLine(UITextSettings s, UIFont font, string text, int start, int end, float top, Vector2 solid,
        List<Color> colors, ref TextStyle style, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        float x = 0f;
        int prev = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (s.encoding && c == '[')
            {
                if (i + 1 < end && text[i + 1] == '[')
                {
                    x = Emit(s, font, '[', prev, x, top, solid, colors, in style, verts, uvs, cols);
                    prev = '[';
                    i++;
                    continue;
                }

                int at = i;
                if (ParseSymbol(text, ref at, colors, s.premultiply, ref style))
                {
                    i = at - 1;
                    continue;
                }
            }

            int ch = CodePointAt(text, ref i);
            x = Emit(s, font, ch, prev, x, top, solid, colors, in style, verts, uvs, cols);
            prev = ch;
        }

        return x > 0f ? x - s.finalSpacingX : 0f;
    }

    // walks the line from its right end, so tags that read right to left switch styles in the right places
    private static float PrintLineR(UITextSettings s, UIFont font, string text, int start, int end, float top, Vector2 solid,
        List<Color> colors, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        var style = default(TextStyle);
        int first = verts.Count;
        float x = 0f;
        int prev = 0;
        for (int i = end - 1; i >= start; i--)
        {
            char c = text[i];
            if (s.encoding && c == ']')
            {
                int at = i;
                if (at - start >= 2 && ParseSymbolR(text, ref at, colors, s.premultiply, ref style) && at >= start)
                {
                    i = at;
                    continue;
                }
            }

            int ch = c;
            if (char.IsLowSurrogate(c) && i > start && char.IsHighSurrogate(text[i - 1]))
            {
                ch = char.ConvertToUtf32(text[i - 1], c);
                i--;
            }

            // each glyph goes to the left of the one before it; the line is moved into place after
            int quadStart = verts.Count;
            float advance = Emit(s, font, ch, prev, 0f, top, solid, colors, in style, verts, uvs, cols);
            x -= advance;
            Shift(verts, quadStart, x);
            prev = ch;
        }

        float width = x < 0f ? -x - s.finalSpacingX : 0f;
        Shift(verts, first, -x - s.finalSpacingX);
        return width;
    }

    private static void Shift(List<Vector3> verts, int from, float dx)
    {
        if (dx == 0f)
        {
            return;
        }

        Span<Vector3> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts);
        for (int i = from; i < span.Length; i++)
        {
            span[i].X += dx;
        }
    }

    // one character's quads at pen x; returns the pen after it
    private static float Emit(UITextSettings s, UIFont font, int ch, int prev, float x, float top, Vector2 solid, List<Color> colors,
        in TextStyle style, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        if (!GetGlyph(s, ch, prev, style.FontStyle(s.fontStyle), out UIGlyph g, out float baseline))
        {
            return x;
        }

        float scale = style.Sub != 0 ? SubScale : 1f;
        float y = top - baseline;
        if (style.Sub == 1)
        {
            y -= s.finalSize * 0.15f;
        }
        else if (style.Sub == 2)
        {
            y += s.finalSize * 0.35f;
        }

        Color c = style.IgnoreColor ? Color.White : colors[^1];
        c = new Color(c.R * s.tint.R, c.G * s.tint.G, c.B * s.tint.B, c.A * s.tint.A);
        float advance = (g.Advance * scale) + s.finalSpacingX;
        if (g.HasPixels)
        {
            float x0 = x + (g.Left * scale), x1 = x + (g.Right * scale);
            float y0 = y + (g.Bottom * scale), y1 = y + (g.Top * scale);
            float slant = style.Italic && g.Slant ? ItalicShear : 0f;
            Quad(s, x0, y0, x1, y1, g.Uv0, g.Uv1, c, top, slant, y, verts, uvs, cols);
        }

        if (style.Underline || style.Strike)
        {
            float thickness = Math.Max(1f, MathF.Round(s.finalSize / 14f));
            float lineY = style.Underline ? y - Math.Max(1f, MathF.Round(s.finalSize * 0.1f)) : y + MathF.Round(s.finalSize * 0.3f);
            Vector2 uv = solid;
            if (style.Underline)
            {
                Quad(s, x, lineY - thickness, x + advance, lineY, uv, uv, c, top, 0f, y, verts, uvs, cols);
            }

            if (style.Strike)
            {
                float strikeY = y + MathF.Round(s.finalSize * 0.3f);
                Quad(s, x, strikeY - thickness, x + advance, strikeY, uv, uv, c, top, 0f, y, verts, uvs, cols);
            }
        }

        return x + advance;
    }

    private static void Quad(UITextSettings s, float x0, float y0, float x1, float y1, Vector2 uv0, Vector2 uv1, Color c, float lineTop,
        float slant, float baselineY, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        float topShift = slant * (y1 - baselineY), bottomShift = slant * (y0 - baselineY);
        verts.Add(new Vector3(x0 + bottomShift, y0, 0f));
        verts.Add(new Vector3(x0 + topShift, y1, 0f));
        verts.Add(new Vector3(x1 + topShift, y1, 0f));
        verts.Add(new Vector3(x1 + bottomShift, y0, 0f));
        uvs.Add(uv0);
        uvs.Add(new Vector2(uv0.X, uv1.Y));
        uvs.Add(uv1);
        uvs.Add(new Vector2(uv1.X, uv0.Y));
        if (s.gradient)
        {
            Color32 bottom = Graded(s, c, y0, lineTop), upper = Graded(s, c, y1, lineTop);
            cols.Add(bottom);
            cols.Add(upper);
            cols.Add(upper);
            cols.Add(bottom);
        }
        else
        {
            Color32 c32 = c;
            cols.Add(c32);
            cols.Add(c32);
            cols.Add(c32);
            cols.Add(c32);
        }
    }

    // the gradient runs from the line's top (gradientTop) to a font size below it (gradientBottom)
    private static Color32 Graded(UITextSettings s, Color c, float y, float lineTop)
    {
        float t = Math.Clamp((y - (lineTop - s.finalSize)) / Math.Max(1f, s.finalSize), 0f, 1f);
        Color g = Color.Lerp(s.gradientBottom, s.gradientTop, t);
        return new Color(c.R * g.R, c.G * g.G, c.B * g.B, c.A * g.A);
    }

    /// <summary>Moves a printed line's quads for the alignment, within the rectangle's width.</summary>
    internal static void Align(UITextSettings s, List<Vector3> verts, int first, float lineWidth, bool lastOfParagraph)
    {
        _ = lastOfParagraph;
        float offset = s.alignment switch
        {
            Alignment.Center => MathF.Round((s.rectWidth - lineWidth) * 0.5f),
            Alignment.Right => s.rectWidth - lineWidth,
            _ => 0f,
        };
        if (s.alignment == Alignment.Automatic && s.baseLevel != 0)
        {
            offset = s.rectWidth - lineWidth;
        }

        Shift(verts, first, offset);
    }

    /// <summary>The scripts' form of <see cref="Align"/>: moves the quads from <paramref name="indexOffset"/> for a line of the width.</summary>
    public static void Align(List<Vector3> verts, int indexOffset, float printedWidth) => Align(Current, verts, indexOffset, printedWidth, true);
}
