using Vorn.Engine.Mathematics;

namespace Vorn.UI;

/// <summary>
/// The layout state that <see cref="UIText"/> works with: the font and its size, the region to fill, the
/// spacing and colours. A label copies its settings in (<see cref="UILabel.UpdateUIText"/>) and calls
/// <see cref="Update(bool)"/> before it wraps or prints; scripts read and write the same fields.
/// </summary>
/// <remarks>Thread: main only. One per run, in the run's kit.</remarks>
public sealed class UITextSettings
{
    public UIFont? dynamicFont;

    /// <summary>The kit's font asset; the kit has one kind of font, so this is <see cref="dynamicFont"/>.</summary>
    public UIFont? bitmapFont
    {
        get => dynamicFont;
        set => dynamicFont = value;
    }

    /// <summary>The last glyph <see cref="UIText.GetGlyph(int, int, float)"/> found, at the final size.</summary>
    public UIGlyph glyph;

    public int fontSize = 16;
    public float fontScale = 1f;
    public float pixelDensity = 1f;
    public FontStyle fontStyle = FontStyle.Normal;
    public UIText.Alignment alignment = UIText.Alignment.Left;
    public Color tint = Color.White;
    public int rectWidth = 1000000;
    public int rectHeight = 1000000;
    public int regionWidth = 1000000;
    public int regionHeight = 1000000;
    public int maxLines;
    public bool gradient;
    public Color gradientBottom = Color.White;
    public Color gradientTop = Color.White;
    public bool encoding;
    public float spacingX;
    public float spacingY;
    public bool premultiply;
    public UIText.SymbolStyle symbolStyle = UIText.SymbolStyle.None;

    /// <summary>Worked out by <see cref="Update(bool)"/>: the size glyphs are drawn at and the spacing at that size.</summary>
    public int finalSize;

    /// <summary>The size glyphs are rasterised at: <see cref="finalSize"/>, or the unscaled size when the scale is not kept crisp.</summary>
    public int glyphSize;

    /// <summary>What a glyph's measures are multiplied by: <see cref="finalSize"/> over <see cref="glyphSize"/>.</summary>
    public float glyphScale = 1f;

    /// <summary>
    /// Whether a font scale below 1 rasterises glyphs at the scaled size (sharp, one more size in the atlas)
    /// rather than scaling the glyphs of the unscaled size.
    /// </summary>
    public bool crisp = true;
    public float finalSpacingX;
    public float finalLineHeight;

    /// <summary>Distance from a line's top to the baseline at the final size.</summary>
    public float baseline;

    /// <summary>The paragraph direction the layout runs in: 0 left to right, 1 right to left (set by the label).</summary>
    public int baseLevel;

    /// <summary>The CJK baseline of the font at the final size, or a negative value while none was measured.</summary>
    public float baselineCJK
    {
        get => dynamicFont?.GetCjkBaseline(finalSize) ?? -1f;
        set => dynamicFont?.SetCjkBaseline(finalSize, value);
    }

    /// <summary>Emoticon symbols; the kit's fonts carry none, so there is nothing to switch on.</summary>
    public bool useSymbols;

    /// <summary>The colour stack a print walks with, kept so printing allocates nothing.</summary>
    internal readonly List<Color> ScratchColors = new(8);

    /// <summary>Where each character of the last print went, when the print was asked to record it.</summary>
    internal readonly List<UIText.CharPlace> ScratchPlaces = new(64);

    /// <summary>Per line of the last wrap: whether it ends a paragraph (or the text) rather than being broken to fit.</summary>
    internal readonly List<bool> LineEnds = new(8);

    /// <summary>The colour tags still open while a wrap walks, as places in its text, when lines repeat their colours.</summary>
    internal readonly List<(int Start, int Length)> OpenColorTags = new(4);

    internal readonly List<(int Start, int Length)> OpenColorTagsAtBreak = new(4);

    /// <summary>Works out the final size, spacing and line height from the settings.</summary>
    public void Update(bool request = true)
    {
        finalSize = Math.Clamp((int)MathF.Round(fontSize * pixelDensity * fontScale), UIFont.MinSize, UIFont.MaxSize);
        glyphSize = crisp || fontScale >= 1f ? finalSize : Math.Clamp((int)MathF.Round(fontSize * pixelDensity), UIFont.MinSize, UIFont.MaxSize);
        glyphScale = glyphSize == finalSize ? 1f : finalSize / (float)glyphSize;
        finalSpacingX = spacingX * fontScale;
        finalLineHeight = (fontSize + spacingY) * fontScale;
        baseline = dynamicFont is { } font ? MathF.Round(font.Baseline(glyphSize) * glyphScale) : MathF.Round(finalSize * 0.8f);

        // glyphs are rasterised when a layout asks for its characters (Prepare), so there is nothing to request here
        _ = request;
    }
}
