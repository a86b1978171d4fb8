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

    /// <summary>
    /// Where one character of a print went: its index in the printed text, its first vertex, the pen before
    /// and after it (spacing included) in the region's space, and its line's top. Each line ends with a
    /// place for its end (the index of its "\n", or the text's length) at its right edge.
    /// </summary>
    internal struct CharPlace
    {
        public int Index;
        public int Vertex;
        public float X0;
        public float X1;
        public float Top;
        public bool Space;
        public bool EndOfLine;
    }

    /// <summary>Prints a text (lines split by "\n") into quads: positions from the region's top-left corner, y down.</summary>
    public static void Print(string text, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols) => Print(Current, text, verts, uvs, cols);

    /// <summary>
    /// Prints a text into quads. <paramref name="lineEnds"/> tells, per line, whether it ends a paragraph
    /// (a justified line is stretched only when it does not); without it every line but the last counts as
    /// broken to fit. <paramref name="places"/>, when given, receives where each character went.
    /// </summary>
    internal static void Print(UITextSettings s, string text, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols,
        IReadOnlyList<bool>? lineEnds = null, List<CharPlace>? places = null)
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
        List<CharPlace>? record = places;
        if (record is null && s.alignment == Alignment.Justified)
        {
            // stretching a line needs to know which quads belong to which character
            record = s.ScratchPlaces;
            record.Clear();
        }

        var style = default(TextStyle);
        float top = 0f;
        int start = 0, line = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
            {
                continue;
            }

            int first = verts.Count;
            int firstPlace = record?.Count ?? 0;
            float width;
            if (s.baseLevel != 0)
            {
                // each wrapped right-to-left line carries its own markup
                colors.Clear();
                colors.Add(Color.White);
                style = default;
                width = PrintLineR(s, font, text, start, i, top, solid, colors, verts, uvs, cols, record);
            }
            else
            {
                width = PrintLine(s, font, text, start, i, top, solid, colors, ref style, verts, uvs, cols, record);
            }

            bool endsParagraph = lineEnds is null ? i == text.Length : line >= lineEnds.Count || lineEnds[line];
            Align(s, verts, first, width, endsParagraph, record, firstPlace);
            top -= s.finalLineHeight;
            start = i + 1;
            line++;
        }
    }

    private static float PrintLine(UITextSettings s, UIFont font, string text, int start, int end, float top, Vector2 solid,
        List<Color> colors, ref TextStyle style, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, List<CharPlace>? places)
    {
        float x = 0f;
        int prev = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            int index = i;
            if (s.encoding && c == '[')
            {
                if (i + 1 < end && text[i + 1] == '[')
                {
                    float before = x;
                    int vertex = verts.Count;
                    x = Emit(s, font, '[', prev, x, top, solid, colors, in style, verts, uvs, cols);
                    Place(places, index, vertex, before, x, top, false);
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
            float x0 = x;
            int v = verts.Count;
            x = Emit(s, font, ch, prev, x, top, solid, colors, in style, verts, uvs, cols);
            Place(places, index, v, x0, x, top, IsSpace(ch));
            prev = ch;
        }

        places?.Add(new CharPlace { Index = end, Vertex = verts.Count, X0 = x, X1 = x, Top = top, EndOfLine = true });
        return x > 0f ? x - s.finalSpacingX : 0f;
    }

    private static void Place(List<CharPlace>? places, int index, int vertex, float x0, float x1, float top, bool space) =>
        places?.Add(new CharPlace { Index = index, Vertex = vertex, X0 = x0, X1 = x1, Top = top, Space = space });

    // walks the line from its right end, so tags that read right to left switch styles in the right places
    private static float PrintLineR(UITextSettings s, UIFont font, string text, int start, int end, float top, Vector2 solid,
        List<Color> colors, List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, List<CharPlace>? places)
    {
        var style = default(TextStyle);
        int first = verts.Count;
        int firstPlace = places?.Count ?? 0;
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
            Place(places, i, quadStart, x, x + advance, top, IsSpace(ch));
            prev = ch;
        }

        float width = x < 0f ? -x - s.finalSpacingX : 0f;
        float dx = -x - s.finalSpacingX;
        Shift(verts, first, dx);
        if (places is not null)
        {
            places.Add(new CharPlace { Index = end, Vertex = verts.Count, X0 = 0f, X1 = 0f, Top = top, EndOfLine = true });
            ShiftPlaces(places, firstPlace, dx);
        }

        return width;
    }

    private static void ShiftPlaces(List<CharPlace> places, int from, float dx)
    {
        if (dx == 0f)
        {
            return;
        }

        Span<CharPlace> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(places);
        for (int i = from; i < span.Length; i++)
        {
            span[i].X0 += dx;
            span[i].X1 += dx;
        }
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

    /// <summary>
    /// Moves a printed line's quads for the alignment, within the rectangle's width. A justified line that
    /// was broken to fit is stretched to the width: the extra room goes into its spaces, or between its
    /// characters when it has none (CJK); a paragraph's last line stays at the paragraph's start side.
    /// </summary>
    internal static void Align(UITextSettings s, List<Vector3> verts, int first, float lineWidth, bool lastOfParagraph,
        List<CharPlace>? places = null, int firstPlace = 0)
    {
        bool rtl = s.baseLevel != 0;
        float offset = s.alignment switch
        {
            Alignment.Center => MathF.Round((s.rectWidth - lineWidth) * 0.5f),
            Alignment.Right => s.rectWidth - lineWidth,
            Alignment.Automatic or Alignment.Justified when rtl => s.rectWidth - lineWidth,
            _ => 0f,
        };
        if (s.alignment == Alignment.Justified && !lastOfParagraph && places is not null && Justify(s, verts, lineWidth, places, firstPlace))
        {
            return;
        }

        Shift(verts, first, offset);
        if (places is not null)
        {
            ShiftPlaces(places, firstPlace, offset);
        }
    }

    // spreads the room left on a line over its gaps; false when there is nothing to spread it over
    private static bool Justify(UITextSettings s, List<Vector3> verts, float lineWidth, List<CharPlace> places, int firstPlace)
    {
        float extra = s.rectWidth - lineWidth;
        int count = places.Count - firstPlace - 1; // the line's end place closes the last character's vertices
        if (extra <= 0f || count < 2)
        {
            return false;
        }

        Span<CharPlace> line = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(places).Slice(firstPlace, count + 1);
        bool rtl = s.baseLevel != 0;

        // visual order runs left to right; right-to-left lines were placed from their right end
        int leftmost = -1, rightmost = -1, visible = 0;
        for (int k = 0; k < count; k++)
        {
            int p = rtl ? count - 1 - k : k;
            if (!line[p].Space)
            {
                leftmost = leftmost < 0 ? k : leftmost;
                rightmost = k;
                visible++;
            }
        }

        if (visible < 2)
        {
            return false;
        }

        int spaces = 0;
        for (int k = leftmost; k <= rightmost; k++)
        {
            if (line[rtl ? count - 1 - k : k].Space)
            {
                spaces++;
            }
        }

        int gaps = spaces > 0 ? spaces : visible - 1;
        float step = extra / gaps;
        Span<Vector3> v = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts);
        int passed = 0;
        for (int k = 0; k < count; k++)
        {
            int p = rtl ? count - 1 - k : k;
            ref CharPlace place = ref line[p];
            bool gap = k > leftmost && k <= rightmost && (spaces > 0 ? place.Space : !place.Space);
            float left = passed * step;
            if (gap && spaces > 0)
            {
                passed++;
            }
            else if (gap)
            {
                left = ++passed * step;
            }

            // a space's underline stretches over the room it gives
            float right = passed * step;
            int end = line[p + 1].Vertex;
            for (int i = place.Vertex; i < end; i++)
            {
                v[i].X += v[i].X >= place.X1 - 0.5f ? right : left;
            }

            place.X0 += left;
            place.X1 += right;
        }

        // the end of the line sits after its last character
        ref CharPlace close = ref line[count];
        close.X0 += extra;
        close.X1 += extra;
        return true;
    }

    /// <summary>The scripts' form of <see cref="Align"/>: moves the quads from <paramref name="indexOffset"/> for a line of the width.</summary>
    public static void Align(List<Vector3> verts, int indexOffset, float printedWidth) => Align(Current, verts, indexOffset, printedWidth, true);
}
