using Vorn.Engine.Raylib;
using Vorn.Tests.UI.Kit;
using Vorn.UI;

namespace Vorn.Tests.UI.Text;

/// <summary>
/// The kit fixture with Raylib's rasteriser on the engine, a monospaced font (every glyph one advance wide,
/// so widths in the wrap tables are counts of characters) and the demo's proportional font.
/// </summary>
internal sealed class TextFixture : IDisposable
{
    public const int Size = 20;

    public TextFixture()
    {
        Kit = new KitFixture();
        Kit.Engine.GlyphRasterizer = new RaylibGlyphRasterizer();
        Mono = UIFont.Create("Mono", "DejaVu Sans Mono", "Noto Sans Arabic", "Noto Sans CJK SC");
        Sans = UIFont.Create("Sans", "DejaVu Sans", "Noto Sans Arabic", "Noto Sans CJK SC");
        Advance = (int)Mono.GetGlyph('m', Size, FontStyle.Normal).Advance;
        CjkAdvance = (int)Mono.GetGlyph('中', Size, FontStyle.Normal).Advance;
    }

    public KitFixture Kit { get; }

    public UIFont Mono { get; }

    public UIFont Sans { get; }

    /// <summary>The advance of one Latin character of <see cref="Mono"/> at <see cref="Size"/>.</summary>
    public int Advance { get; }

    public int CjkAdvance { get; }

    /// <summary>Sets the layout state for a region <paramref name="chars"/> Latin characters wide.</summary>
    public UITextSettings Region(float chars, int lines = 0, int height = 1000000, UIFont? font = null, bool markup = true)
    {
        UITextSettings s = UIText.Current;
        s.dynamicFont = font ?? Mono;
        s.fontSize = Size;
        s.fontScale = 1f;
        s.pixelDensity = 1f;
        s.spacingX = 0;
        s.spacingY = 0;
        s.regionWidth = (int)MathF.Round(chars * Advance);
        s.rectWidth = s.regionWidth;
        s.regionHeight = height;
        s.maxLines = lines;
        s.encoding = markup;
        s.baseLevel = 0;
        s.alignment = UIText.Alignment.Left;
        s.Update();
        return s;
    }

    public UILabel Label(string text, int width = 200, int height = 40, UIFont? font = null)
    {
        UILabel label = Kit.AddWidget<UILabel>(width: width, height: height);
        label.font = font ?? Mono;
        label.fontSize = Size;
        label.text = text;
        return label;
    }

    public void Dispose() => Kit.Dispose();
}
