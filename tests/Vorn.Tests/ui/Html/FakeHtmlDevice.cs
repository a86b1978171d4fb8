/*
 * Stands in for a real drawing device, so that layout can be checked with exact numbers and no
 * font files. The engine asks it for fonts and images, and the nested Font and Image keep a
 * reference to the device and write into its shared lists and counters. Those add up over the
 * device's life, so a test that wants the figures of one compile or draw must clear them first.
 */
using Vorn.UI.Html;

namespace Vorn.Tests.UI.Html;

/// <summary>
/// A device whose fonts give every character 10 pixels (CJK characters 20) and a line the font's size, and
/// which records what it is asked to draw and how much it measured.
/// </summary>
internal sealed class FakeHtmlDevice : HtmlDevice
{
    public const int CharWidth = 10;

    /// <summary>
    /// One entry for each draw call, in call order, starting with fill, text or image, so tests can
    /// compare whole sequences.
    /// </summary>
    public readonly List<string> Drawn = new();
    /// <summary>
    /// Sizes by image source; fill in an entry before compiling markup that uses it, since a source
    /// not listed here is 30 by 40.
    /// </summary>
    public readonly Dictionary<string, (int Width, int Height)> ImageSizes = new();
    /// <summary>
    /// Counts UTF-16 units, and a text measured twice counts twice, which is what exposes repeated
    /// work in the layout.
    /// </summary>
    public long MeasuredChars;
    public int Measures;
    public bool Released;

    public override HtmlFont LoadFont(string face, int size, bool bold, bool italic) => new Font(this, face, size, bold, italic);

    public override HtmlImage LoadImage(string src, int fps) =>
        new Image(this, src, ImageSizes.TryGetValue(src, out var size) ? size : (30, 40));

    public override void FillRect(HtmlRect rect, HtmlColor color, object? userData) => Drawn.Add($"fill {rect}");

    public override void OnRelease() => Released = true;

    private sealed class Font(FakeHtmlDevice device, string face, int size, bool bold, bool italic) : HtmlFont(face, size, bold, italic)
    {
        public override int WhiteSize => 4;

        /// <summary>
        /// Adds up widths by character, so "a中" is 10 + 20 = 30. Size sets only the height, and
        /// bold or italic change nothing. A low surrogate adds 0, so that a pair is not counted as
        /// two characters.
        /// </summary>
        public override HtmlSize Measure(string text)
        {
            device.Measures++;
            device.MeasuredChars += text.Length;
            int w = 0;
            foreach (char c in text)
            {
                w += Vorn.UI.UIText.IsCJK(c) ? 2 * CharWidth : char.IsLowSurrogate(c) ? 0 : CharWidth;
            }

            return new HtmlSize(w, Size);
        }

        /// <summary>
        /// The arrow and link appear only for linked text; colours and effects are not recorded.
        /// </summary>
        public override void Draw(string id, HtmlRect rect, HtmlColor color, string text, bool isEffect, int effect, HtmlColor effectColor,
            int effectAmount, string linkText, object? userData) =>
            device.Drawn.Add(linkText.Length > 0 ? $"text {rect} {text} -> {linkText}" : $"text {rect} {text}");

        public override void OnRelease()
        {
        }
    }

    private sealed class Image(FakeHtmlDevice device, string src, (int Width, int Height) size) : HtmlImage
    {
        public override int Width => size.Width;

        public override int Height => size.Height;

        public override void Draw(string id, HtmlRect rect, HtmlColor color, string linkText, object? userData) =>
            device.Drawn.Add($"image {rect} {src}");

        public override void OnRelease()
        {
        }
    }
}
