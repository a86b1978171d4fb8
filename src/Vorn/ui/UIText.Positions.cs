using System.Numerics;
using System.Text;

namespace Vorn.UI;

public static partial class UIText
{
    /// <summary>
    /// Prints the positions carets can take: for each character the middle of its line at the pen before
    /// it, and one more at the end of each line, with its index in <paramref name="text"/>.
    /// </summary>
    public static void PrintApproximateCharacterPositions(string text, List<Vector3> verts, List<int> indices) =>
        PrintCharacterPositions(Current, text, verts, indices, exact: false);

    /// <summary>Prints each character's cell as two corners (bottom left, top right), with its index in <paramref name="text"/>.</summary>
    public static void PrintExactCharacterPositions(string text, List<Vector3> verts, List<int> indices) =>
        PrintCharacterPositions(Current, text, verts, indices, exact: true);

    internal static void PrintCharacterPositions(UITextSettings s, string text, List<Vector3> verts, List<int> indices, bool exact,
        IReadOnlyList<bool>? lineEnds = null)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(indices);
        foreach (CharPlace p in PlacesOf(s, text, lineEnds))
        {
            if (exact && !p.EndOfLine)
            {
                verts.Add(new Vector3(p.X0, p.Top - s.finalLineHeight, 0f));
                verts.Add(new Vector3(p.X1, p.Top, 0f));
                indices.Add(p.Index);
            }
            else if (!exact)
            {
                verts.Add(new Vector3(p.X0, p.Top - (s.finalLineHeight * 0.5f), 0f));
                indices.Add(p.Index);
            }
        }
    }

    /// <summary>The index of the character whose cell (two corners a character) holds <paramref name="pos"/>; -1 when none does.</summary>
    public static int GetExactCharacterIndex(List<Vector3> verts, List<int> indices, Vector2 pos)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(indices);
        for (int i = 0; i < indices.Count && (2 * i) + 1 < verts.Count; i++)
        {
            Vector3 a = verts[2 * i], b = verts[(2 * i) + 1];
            if (pos.X >= a.X && pos.X < b.X && pos.Y >= a.Y && pos.Y <= b.Y)
            {
                return indices[i];
            }
        }

        return -1;
    }

    /// <summary>The index of the caret position nearest <paramref name="pos"/>: on the nearest line, the nearest along it; 0 when there is none.</summary>
    public static int GetApproximateCharacterIndex(List<Vector3> verts, List<int> indices, Vector2 pos)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(indices);
        int best = -1;
        float bestY = float.MaxValue, bestX = float.MaxValue;
        for (int i = 0; i < indices.Count && i < verts.Count; i++)
        {
            float dy = MathF.Abs(pos.Y - verts[i].Y), dx = MathF.Abs(pos.X - verts[i].X);
            if (dy < bestY - 0.01f || (MathF.Abs(dy - bestY) <= 0.01f && dx < bestX))
            {
                best = i;
                bestY = dy;
                bestX = dx;
            }
        }

        return best < 0 ? 0 : indices[best];
    }

    /// <summary>
    /// Prints the caret (at <paramref name="end"/>) and the selection between <paramref name="start"/> and
    /// <paramref name="end"/> as quads of four corners; either list may be none.
    /// </summary>
    public static void PrintCaretAndSelection(string text, int start, int end, List<Vector3>? caret, List<Vector3>? highlight) =>
        PrintCaretAndSelection(Current, text, start, end, caret, highlight);

    internal static void PrintCaretAndSelection(UITextSettings s, string text, int start, int end, List<Vector3>? caret, List<Vector3>? highlight,
        IReadOnlyList<bool>? lineEnds = null)
    {
        List<CharPlace> places = PlacesOf(s, text ?? "", lineEnds);
        float height = s.finalLineHeight;
        if (caret is not null && CaretPlace(places, end) is { } at)
        {
            float x = MathF.Round(at.X0);
            AddQuad(caret, x - 1f, at.Top - height, x + 1f, at.Top);
        }

        if (highlight is null || start == end)
        {
            return;
        }

        int lo = Math.Min(start, end), hi = Math.Max(start, end);
        bool open = false;
        float left = 0f, right = 0f, top = 0f;
        foreach (CharPlace p in places)
        {
            bool inside = !p.EndOfLine && p.Index >= lo && p.Index < hi;
            if (open && (p.Top != top || !inside))
            {
                AddQuad(highlight, left, top - height, right, top);
                open = false;
            }

            if (!inside)
            {
                continue;
            }

            if (!open)
            {
                (left, right, top, open) = (p.X0, p.X1, p.Top, true);
            }
            else
            {
                left = Math.Min(left, p.X0);
                right = Math.Max(right, p.X1);
            }
        }

        if (open)
        {
            AddQuad(highlight, left, top - height, right, top);
        }
    }

    /// <summary>The place a caret before <paramref name="index"/> takes: the first character at or after it, else the last line's end.</summary>
    internal static CharPlace? CaretPlace(List<CharPlace> places, int index)
    {
        CharPlace? best = null;
        foreach (CharPlace p in places)
        {
            if (p.Index >= index && (best is not { } b || p.Index < b.Index || (p.Index == b.Index && !p.EndOfLine)))
            {
                best = p;
            }
        }

        if (best is null && places.Count > 0)
        {
            best = places[^1];
        }

        return best;
    }

    // where each character of the text went, printed with the current settings into scratch quads
    internal static List<CharPlace> PlacesOf(UITextSettings s, string text, IReadOnlyList<bool>? lineEnds)
    {
        List<CharPlace> places = s.ScratchPlaces;
        places.Clear();
        var geometry = new UIGeometry();
        Print(s, text, geometry.verts, geometry.uvs, geometry.cols, lineEnds, places);
        return places;
    }

    private static void AddQuad(List<Vector3> verts, float x0, float y0, float x1, float y1)
    {
        verts.Add(new Vector3(x0, y0, 0f));
        verts.Add(new Vector3(x0, y1, 0f));
        verts.Add(new Vector3(x1, y1, 0f));
        verts.Add(new Vector3(x1, y0, 0f));
    }

    /// <summary>How many characters at the start of a one-line text must go for the rest to fit the region's width.</summary>
    public static int CalculateOffsetToFit(string text)
    {
        UITextSettings s = Current;
        if (string.IsNullOrEmpty(text) || s.regionWidth < 1)
        {
            return 0;
        }

        Prepare(s, text);
        var style = default(TextStyle);
        float width = 0f;
        int prev = 0;
        for (int i = text.Length - 1; i >= 0; i--)
        {
            int at = i;
            if (s.encoding && text[i] == ']' && ParseSymbolR(text, ref at, null, false, ref style))
            {
                i = at;
                continue;
            }

            int ch = text[i];
            if (char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1]))
            {
                ch = char.ConvertToUtf32(text[--i], text[i + 1]);
            }

            width += Advance(s, ch, prev, style);
            if (width > s.regionWidth + 0.01f)
            {
                return ch > 0xFFFF ? i + 2 : i + 1;
            }

            prev = ch;
        }

        return 0;
    }

    /// <summary>The end of a one-line text that fits the region's width (what a field shows while its text runs on).</summary>
    public static string GetEndOfLineThatFits(string text)
    {
        int offset = CalculateOffsetToFit(text);
        return offset == 0 ? text ?? "" : text[offset..];
    }

    /// <summary>Ends a line: a trailing space becomes the line break, otherwise one is added.</summary>
    public static void EndLine(StringBuilder s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.Length > 0 && s[^1] == ' ')
        {
            s[^1] = '\n';
        }
        else
        {
            s.Append('\n');
        }
    }

    /// <summary>The scripts' form of <see cref="EndLine(StringBuilder)"/>: the text with its line ended.</summary>
    public static string EndLine(string s) => string.IsNullOrEmpty(s) ? "\n" : s[^1] == ' ' ? s[..^1] + "\n" : s + "\n";

    /// <summary>The emoticon symbol at a place of the text; the kit's fonts carry none.</summary>
    public static object? GetSymbol(string text, int index, int textLength)
    {
        _ = text;
        _ = index;
        _ = textLength;
        return null;
    }
}
