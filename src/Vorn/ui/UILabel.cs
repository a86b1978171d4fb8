using System.Globalization;
using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>The widget kit's text label.</summary>
/// <remarks>
/// Thread: main only. Until the kit draws its panels, a label given an <see cref="Overlay"/> adds its text
/// there once a frame in the late update, coloured by a leading colour mark ("[RRGGBBAA]" or "[RRGGBB]").
/// </remarks>
public class UILabel : Behaviour
{
    private const int ShortMark = 8;
    private const int LongMark = 10;

    private string? _parsedText;
    private string _shownText = "";
    private Color _shownColor = Color.White;

    /// <summary>
    /// The shared material of labels drawn with a depth offset; made again by the next label that needs it.
    /// It belongs to the run: it lives in the current core context.
    /// </summary>
    public static Material? fontZOffMat
    {
        get => CoreContext.Current.Startup.LabelZOffsetMaterial;
        set => CoreContext.Current.Startup.LabelZOffsetMaterial = value;
    }

    /// <summary>The label's Arabic shaping mode, a sum of mode numbers.</summary>
    public int arabicType;

    /// <summary>The text, with the kit's colour markup.</summary>
    public string text { get; set; } = "";

    /// <summary>Where the text is drawn each frame; nothing is drawn while it is none.</summary>
    public TextDrawList? Overlay { get; set; }

    /// <summary>Top-left corner of the drawn text in screen pixels.</summary>
    public Vector2 OverlayPosition { get; set; }

    /// <summary>Height of the drawn text in pixels.</summary>
    public float OverlaySize { get; set; } = 24f;

    protected override void LateUpdate()
    {
        if (Overlay is null || text.Length == 0)
        {
            return;
        }

        // the text changes far less often than frames come, so it is split again only when it changes
        if (!ReferenceEquals(text, _parsedText))
        {
            (_shownText, _shownColor) = SplitColorMark(text);
            _parsedText = text;
        }

        Overlay.Add(_shownText, OverlayPosition, OverlaySize, _shownColor);
    }

    /// <summary>The text without a leading colour mark, and the colour it names (white without one).</summary>
    internal static (string Text, Color Color) SplitColorMark(string text)
    {
        foreach (int length in (ReadOnlySpan<int>)[LongMark, ShortMark])
        {
            if (text.Length >= length && text[0] == '[' && text[length - 1] == ']'
                && uint.TryParse(text.AsSpan(1, length - 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            {
                uint rgba = length == LongMark ? value : (value << 8) | 0xFF;
                var color = new Color((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
                return (text[length..], color);
            }
        }

        return (text, Color.White);
    }
}
