/*
 * Reads the colours markup can name, as words or hex digits, into a four-byte value, and scales or
 * prints that value. TryParse looks a text without "#" up among the names first and only then
 * tries it as hex digits. ToString writes the eight-digit form, which TryParse reads back to the
 * same colour.
 */
using System.Globalization;

namespace Vorn.UI.Html;

/// <summary>An 8-bit RGBA colour as the markup names it.</summary>
public readonly record struct HtmlColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly HtmlColor Black = new(0, 0, 0);
    public static readonly HtmlColor White = new(255, 255, 255);

    /// <summary>
    /// Static fields are set in the order they stand, so this table has to come after Black and
    /// White, which it copies.
    /// </summary>
    private static readonly Dictionary<string, HtmlColor> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Black,
        ["white"] = White,
        ["red"] = new(255, 0, 0),
        ["green"] = new(0, 128, 0),
        ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 255, 0),
        ["orange"] = new(255, 165, 0),
        ["gray"] = new(128, 128, 128),
        ["grey"] = new(128, 128, 128),
        ["silver"] = new(192, 192, 192),
        ["purple"] = new(128, 0, 128),
        ["brown"] = new(165, 42, 42),
        ["cyan"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255),
    };

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" (the "#" may be left out) or a colour name; false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out HtmlColor color)
    {
        color = Black;
        text = text.Trim();
        if (text.Length > 0 && text[0] == '#')
        {
            text = text[1..];
        }
        else if (text.Length > 0 && s_named.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out color))
        {
            return true;
        }

        if (text.Length == 3 && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
        {
            // Multiplying by 17 doubles a hex digit: "F80" gives 15, 8 and 0, so 255, 136 and 0.
            color = new((byte)(((rgb >> 8) & 0xF) * 17), (byte)(((rgb >> 4) & 0xF) * 17), (byte)((rgb & 0xF) * 17));
            return true;
        }

        if (text.Length is 6 or 8 && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            // Six digits leave alpha at 255; with eight the last pair is alpha, so "11223380" has
            // an alpha of 128.
            color = text.Length == 6
                ? new((byte)(value >> 16), (byte)(value >> 8), (byte)value)
                : new((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
            return true;
        }

        return false;
    }

    /// <summary>The colour with red, green and blue multiplied by <paramref name="factor"/>, alpha kept.</summary>
    public HtmlColor Scaled(float factor) =>
        new(Scale(R, factor), Scale(G, factor), Scale(B, factor), A);

    /// <summary>
    /// Clamping keeps a large factor from wrapping round the byte: 200 at 1.5 is 300 and becomes
    /// 255.
    /// </summary>
    private static byte Scale(byte c, float factor) => (byte)Math.Clamp((int)MathF.Round(c * factor), 0, 255);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");
}
