using System.Globalization;

namespace Vorn.UI.Html;

/// <summary>A rectangle in pixels from the layout's top-left corner, y downwards.</summary>
public readonly record struct HtmlRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Width}, {Height})");
}

/// <summary>A measured size in whole pixels.</summary>
public readonly record struct HtmlSize(int Width, int Height);
