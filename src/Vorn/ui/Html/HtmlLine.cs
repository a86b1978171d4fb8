namespace Vorn.UI.Html;

public enum HtmlPieceKind
{
    Text,
    Image,
    Fill,
}

/// <summary>
/// What one draw call of a laid-out line shows: a run of text in one style (in visual order), an image or a
/// filled rectangle, at its place in the layout.
/// </summary>
public sealed class HtmlPiece
{
    internal HtmlPiece(HtmlPieceKind kind, HtmlStyle style, string text, HtmlRect rect)
    {
        Kind = kind;
        Style = style;
        Text = text;
        Rect = rect;
    }

    public HtmlPieceKind Kind { get; }

    public HtmlStyle Style { get; }

    /// <summary>The text as drawn, or an image's source.</summary>
    public string Text { get; }

    public HtmlRect Rect { get; internal set; }

    internal HtmlFont? Font { get; init; }

    internal HtmlImage? Image { get; init; }

    public override string ToString() => $"{Kind} {Rect} \"{Text}\"";
}

/// <summary>One line of the layout, its pieces left to right.</summary>
public sealed class HtmlLine
{
    internal HtmlLine(int top, int height, bool rightToLeft)
    {
        Top = top;
        Height = height;
        RightToLeft = rightToLeft;
    }

    public int Top { get; }

    public int Height { get; }

    public int Width { get; internal set; }

    /// <summary>The line belongs to a right-to-left paragraph, so it is set against the right edge.</summary>
    public bool RightToLeft { get; }

    public List<HtmlPiece> Pieces { get; } = new();
}
