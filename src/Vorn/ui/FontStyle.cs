namespace Vorn.UI;

/// <summary>The style a dynamic font's glyphs are drawn in.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
