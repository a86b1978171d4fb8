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
    public bool useSymbols;

    /// <summary>Worked out by <see cref="Update(bool)"/>: the size glyphs are drawn at and the spacing at that size.</summary>
    public int finalSize;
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

    /// <summary>The colour stack a print walks with, kept so printing allocates nothing.</summary>
    internal readonly List<Color> ScratchColors = new(8);

    /// <summary>Works out the final size, spacing and line height from the settings.</summary>
    public void Update(bool request = true)
    {
        finalSize = Math.Clamp((int)MathF.Round(fontSize * pixelDensity * fontScale), UIFont.MinSize, UIFont.MaxSize);
        finalSpacingX = spacingX * fontScale;
        finalLineHeight = (fontSize + spacingY) * fontScale;
        baseline = dynamicFont?.Baseline(finalSize) ?? MathF.Round(finalSize * 0.8f);
        _ = request;
    }
}
