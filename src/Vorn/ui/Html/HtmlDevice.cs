namespace Vorn.UI.Html;

/// <summary>
/// What the layout engine measures and draws with: it asks the device for fonts and images by what the
/// markup names, and for filled rectangles. The device decides what drawing means.
/// </summary>
/// <remarks>Thread: main only. <paramref name="userData"/> of every draw is what the caller of the draw passed.</remarks>
public abstract class HtmlDevice
{
    public abstract HtmlFont LoadFont(string face, int size, bool bold, bool italic);

    public abstract HtmlImage LoadImage(string src, int fps);

    public abstract void FillRect(HtmlRect rect, HtmlColor color, object? userData);

    /// <summary>The device is let go: it releases what it made.</summary>
    public abstract void OnRelease();
}

/// <summary>A face at one size and style that measures and draws text.</summary>
public abstract class HtmlFont
{
    protected HtmlFont(string face, int size, bool bold, bool italic)
    {
        Face = face;
        Size = size;
        Bold = bold;
        Italic = italic;
    }

    public string Face { get; }

    public int Size { get; }

    public bool Bold { get; }

    public bool Italic { get; }

    /// <summary>The height of a line of this font.</summary>
    public virtual int LineSpacing => Size;

    /// <summary>The font's own measure of a small gap.</summary>
    public abstract int WhiteSize { get; }

    /// <summary>The size <paramref name="text"/> takes, printed on one line as it is given.</summary>
    public abstract HtmlSize Measure(string text);

    /// <summary>Draws <paramref name="text"/> (already in visual order) in <paramref name="rect"/>.</summary>
    /// <param name="effect">0 none, 1 shadow, 2 outline</param>
    /// <param name="linkText">the link the text belongs to, empty when none</param>
    public abstract void Draw(string id, HtmlRect rect, HtmlColor color, string text, bool isEffect, int effect, HtmlColor effectColor,
        int effectAmount, string linkText, object? userData);

    public abstract void OnRelease();
}

/// <summary>An image the markup names, with the size it takes in a line.</summary>
public abstract class HtmlImage
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public abstract void Draw(string id, HtmlRect rect, HtmlColor color, string linkText, object? userData);

    public abstract void OnRelease();
}
