namespace Vorn.UI.Html;

/// <summary>The paragraph direction the markup asks for.</summary>
public enum HtmlDirection
{
    /// <summary>From the paragraph's first strong character.</summary>
    Auto,
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// How a run of markup is drawn: font, colour, effect and the link it belongs to. Styles are values: two
/// runs in equal styles may be drawn as one.
/// </summary>
public sealed record HtmlStyle
{
    public const string DefaultFace = "main";
    public const int DefaultSize = 20;
    public const int MinSize = 4;
    public const int MaxSize = 128;

    public static readonly HtmlStyle Default = new();

    public string Face { get; init; } = DefaultFace;

    public int Size { get; init; } = DefaultSize;

    public HtmlColor Color { get; init; } = HtmlColor.White;

    public bool Bold { get; init; }

    public bool Italic { get; init; }

    /// <summary>0 none, 1 shadow, 2 outline.</summary>
    public int Effect { get; init; }

    public HtmlColor EffectColor { get; init; } = HtmlColor.Black;

    public int EffectAmount { get; init; } = 1;

    /// <summary>The link the run belongs to; empty when none.</summary>
    public string Link { get; init; } = "";

    public HtmlDirection Direction { get; init; }
}
