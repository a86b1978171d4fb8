namespace Vorn.UI.Html;

/// <summary>
/// What the layout has measured with one font: words, single characters and the space. Words repeat in a
/// text far more often than they differ, so each is measured once.
/// </summary>
internal sealed class HtmlFontMetrics
{
    // a text that makes up new words without end must not grow the caches without end
    private const int MaxEntries = 8192;
    private const int LongestCachedWord = 48;

    private readonly Dictionary<string, int> _words = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _chars = new();

    public HtmlFontMetrics(HtmlFont font)
    {
        Font = font;
        Space = Math.Max(font.WhiteSize, font.Measure(" ").Width);
        LineSpacing = Math.Max(1, font.LineSpacing);
    }

    public HtmlFont Font { get; }

    public int Space { get; }

    public int LineSpacing { get; }

    public HtmlSize Measure(string text) => Font.Measure(text);

    public int Width(string word)
    {
        if (word.Length > LongestCachedWord)
        {
            return Font.Measure(word).Width;
        }

        if (!_words.TryGetValue(word, out int width))
        {
            if (_words.Count >= MaxEntries)
            {
                _words.Clear();
            }

            width = Font.Measure(word).Width;
            _words.Add(word, width);
        }

        return width;
    }

    public int CharWidth(string text, int at, int length)
    {
        int key = length == 1 ? text[at] : char.ConvertToUtf32(text[at], text[at + 1]);
        if (!_chars.TryGetValue(key, out int width))
        {
            if (_chars.Count >= MaxEntries)
            {
                _chars.Clear();
            }

            width = Font.Measure(text.Substring(at, length)).Width;
            _chars.Add(key, width);
        }

        return width;
    }
}
