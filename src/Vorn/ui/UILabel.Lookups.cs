using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;

namespace Vorn.UI;

/// <summary>
/// What lies where in a label's printed text: the character, word and link at a point, caret moves by
/// line, and the caret and selection quads of an input field. Indices are places in <see cref="UILabel.processedText"/>.
/// </summary>
public partial class UILabel
{
    /// <summary>
    /// The character at a point in the world: with <paramref name="precise"/> the one whose cell holds it
    /// (-1 when none does), otherwise the caret position nearest to it.
    /// </summary>
    public int GetCharacterIndexAtPosition(Vector3 worldPos, bool precise)
    {
        Vector3 local = Transform.InverseTransformPoint(worldPos);
        return GetCharacterIndexAtPosition(new Vector2(local.X, local.Y), precise);
    }

    /// <summary>As <see cref="GetCharacterIndexAtPosition(Vector3, bool)"/>, for a point in the label's own space.</summary>
    public int GetCharacterIndexAtPosition(Vector2 localPos, bool precise)
    {
        EnsureProcessed();
        if (_font is null || _processedText.Length == 0)
        {
            return precise ? -1 : 0;
        }

        UITextSettings s = Settings();
        var verts = new List<Vector3>(_processedText.Length * 2);
        var indices = new List<int>(_processedText.Length + 1);
        UIText.PrintCharacterPositions(s, _processedText, verts, indices, precise, _lineEnds);
        Vector2 at = localPos - PrintOrigin();
        return precise ? UIText.GetExactCharacterIndex(verts, indices, at) : UIText.GetApproximateCharacterIndex(verts, indices, at);
    }

    /// <summary>The word under a point in the world, without its markup; none over a space or outside the text.</summary>
    public string? GetWordAtPosition(Vector3 worldPos) => GetWordAtCharacterIndex(GetCharacterIndexAtPosition(worldPos, true));

    public string? GetWordAtPosition(Vector2 localPos) => GetWordAtCharacterIndex(GetCharacterIndexAtPosition(localPos, true));

    /// <summary>The word that holds the character at the index: letters, digits and joining marks around it; a CJK character alone.</summary>
    public string? GetWordAtCharacterIndex(int characterIndex)
    {
        EnsureProcessed();
        return UIText.WordAt(_processedText, characterIndex, supportEncoding);
    }

    /// <summary>The address of the link ("[url=address]") under a point in the world; none when the point is on no link.</summary>
    public string? GetUrlAtPosition(Vector3 worldPos) => GetUrlAtCharacterIndex(GetCharacterIndexAtPosition(worldPos, true));

    public string? GetUrlAtPosition(Vector2 localPos) => GetUrlAtCharacterIndex(GetCharacterIndexAtPosition(localPos, true));

    /// <summary>The address of the link that holds the character at the index; none outside links or without markup.</summary>
    public string? GetUrlAtCharacterIndex(int characterIndex)
    {
        EnsureProcessed();
        return supportEncoding ? UIText.LinkAt(_processedText, characterIndex, _baseLevel, out _) : null;
    }

    /// <summary>
    /// Where the caret goes from <paramref name="currentIndex"/> for a key: up and down a line (to the nearest
    /// place along it; the text's start above the first line, its end below the last), the start or end of
    /// the line (Home, End). Other keys leave it.
    /// </summary>
    public int GetCharacterIndex(int currentIndex, KeyCode key)
    {
        EnsureProcessed();
        if (_font is null || _processedText.Length == 0 || key is not (KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.Home or KeyCode.End))
        {
            return currentIndex;
        }

        UITextSettings s = Settings();
        List<UIText.CharPlace> places = UIText.PlacesOf(s, _processedText, _lineEnds);
        if (UIText.CaretPlace(places, currentIndex) is not { } from)
        {
            return currentIndex;
        }

        if (key is KeyCode.Home or KeyCode.End)
        {
            // the line's first character, or the place after its last one
            int pick = -1;
            foreach (UIText.CharPlace p in places)
            {
                if (MathF.Abs(p.Top - from.Top) <= 0.5f && (key == KeyCode.End ? p.EndOfLine : pick < 0 || p.Index < pick))
                {
                    pick = p.Index;
                }
            }

            return pick < 0 ? currentIndex : pick;
        }

        float lineTop = key == KeyCode.UpArrow ? from.Top + s.finalLineHeight : from.Top - s.finalLineHeight;
        int best = -1;
        float bestDistance = float.MaxValue;
        foreach (UIText.CharPlace p in places)
        {
            float distance = MathF.Abs(p.X0 - from.X0);
            if (MathF.Abs(p.Top - lineTop) <= 0.5f && distance < bestDistance)
            {
                bestDistance = distance;
                best = p.Index;
            }
        }

        return best >= 0 ? best : key == KeyCode.UpArrow ? 0 : _processedText.Length;
    }

    /// <summary>
    /// Fills the caret's quad (before <paramref name="end"/>) and the selection's quads (between the two
    /// indices) in the label's space, drawn with the font's texture in the given colours; either geometry may be none.
    /// </summary>
    public void PrintOverlay(int start, int end, UIGeometry? caret, UIGeometry? highlight, Color caretColor, Color highlightColor)
    {
        caret?.Clear();
        highlight?.Clear();
        EnsureProcessed();
        if (_font is not { } font || _processedText.Length == 0)
        {
            return;
        }

        UITextSettings s = Settings();
        UIText.PrintCaretAndSelection(s, _processedText, start, end, caret?.verts, highlight?.verts, _lineEnds);
        Vector2 solid = font.SolidUv();
        Finish(caret, caretColor);
        Finish(highlight, highlightColor);

        void Finish(UIGeometry? g, Color color)
        {
            if (g is null)
            {
                return;
            }

            ApplyOffset(g.verts, 0);
            Color32 c = color;
            for (int i = 0; i < g.verts.Count; i++)
            {
                g.uvs.Add(solid);
                g.cols.Add(c);
            }
        }
    }

    /// <summary>For a bar's change list: shows the value of the bar whose list runs now with two decimals.</summary>
    public void SetCurrentProgress()
    {
        if (UIProgressBar.current is { } bar)
        {
            text = bar.value.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>For a bar's change list: shows the value of the bar whose list runs now as a whole percent, rounded up.</summary>
    public void SetCurrentPercent()
    {
        if (UIProgressBar.current is { } bar)
        {
            text = (int)MathF.Ceiling(bar.value * 100f) + "%";
        }
    }

    /// <summary>How many characters at the start of a one-line text must go for the rest to fit this label.</summary>
    public int CalculateOffsetToFit(string text)
    {
        Settings();
        return UIText.CalculateOffsetToFit(text);
    }
}
