using System.Globalization;
using System.Text;

namespace Vorn.UI.Html;

public enum HtmlChunkKind
{
    /// <summary>A run of text in one style, white space already collapsed.</summary>
    Text,

    /// <summary>An inline image.</summary>
    Image,

    /// <summary>A forced line break ("br").</summary>
    LineBreak,

    /// <summary>The end of a paragraph ("p", "div"): a line break and a gap.</summary>
    ParagraphBreak,

    /// <summary>A horizontal rule on a line of its own ("hr").</summary>
    Rule,
}

/// <summary>One piece of parsed markup, in document order.</summary>
public sealed class HtmlChunk
{
    public HtmlChunk(HtmlChunkKind kind, HtmlStyle style, string text = "")
    {
        Kind = kind;
        Style = style;
        Text = text;
    }

    public HtmlChunkKind Kind { get; }

    public HtmlStyle Style { get; }

    /// <summary>The text of a text chunk; the source of an image.</summary>
    public string Text { get; internal set; }

    /// <summary>An image's frame rate; below 0 a still image.</summary>
    public int Fps { get; init; } = -1;

    /// <summary>The size the markup gives an image or a rule, 0 when it gives none.</summary>
    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>A short form for tests and logs: kind, text and the style's marks.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        switch (Kind)
        {
            case HtmlChunkKind.Text:
                sb.Append('"').Append(Text).Append('"');
                break;
            case HtmlChunkKind.Image:
                sb.Append("img ").Append(Text);
                if (Fps >= 0)
                {
                    sb.Append(CultureInfo.InvariantCulture, $" fps={Fps}");
                }

                break;
            case HtmlChunkKind.LineBreak:
                return "br";
            case HtmlChunkKind.ParagraphBreak:
                return "p";
            case HtmlChunkKind.Rule:
                sb.Append("hr");
                break;
        }

        HtmlStyle d = HtmlStyle.Default;
        if (Style.Bold)
        {
            sb.Append(" b");
        }

        if (Style.Italic)
        {
            sb.Append(" i");
        }

        if (Style.Face != d.Face)
        {
            sb.Append(" face=").Append(Style.Face);
        }

        if (Style.Size != d.Size)
        {
            sb.Append(CultureInfo.InvariantCulture, $" size={Style.Size}");
        }

        if (Style.Color != d.Color)
        {
            sb.Append(" color=").Append(Style.Color.ToString());
        }

        if (Style.Effect != 0)
        {
            sb.Append(CultureInfo.InvariantCulture, $" effect={Style.Effect}");
        }

        if (Style.Link.Length > 0)
        {
            sb.Append(" link=").Append(Style.Link);
        }

        if (Style.Direction != HtmlDirection.Auto)
        {
            sb.Append(Style.Direction == HtmlDirection.RightToLeft ? " rtl" : " ltr");
        }

        return sb.ToString();
    }
}
