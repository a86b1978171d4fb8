/*
 * Turns markup into a flat list of chunks in reading order, each carrying a style. Parse makes a
 * new Reader for each call, and its Run walks the text, handing "<" to Markup, "&" to
 * HtmlEntities.Decode and whatever neither takes to AddChar. Tags change a stack of styles through
 * Open, Push and Close, while characters gather in a pending run. FlushRun turns that run into a
 * text chunk, and it must come before any other chunk is added, or the earlier text would land
 * behind it.
 */
using System.Globalization;
using System.Text;

namespace Vorn.UI.Html;

/// <summary>
/// Reads the markup subset into chunks, tolerating what it does not know: unknown tags are skipped and their
/// text kept, misnested and unclosed tags close where they can, unknown references stay as text, a "&lt;"
/// that starts no tag is text, and "script" and "style" elements are dropped with their content.
/// </summary>
/// <remarks>
/// Tags: "b"/"strong", "i"/"em", "font" (face, size, color, effect, effectcolor, effectamount), "span"
/// (color), "a" (href), "img" (src, fps, width, height), "br", "p" and "div" (dir), "hr" (color, height).
/// One pass without recursion, so the work grows with the text's length, not its nesting: open elements
/// beyond <see cref="MaxDepth"/> are read as unknown.
/// </remarks>
public static class HtmlParser
{
    /// <summary>The most elements that change the style open at once.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// A name of 16 letters and digits is still read as a tag; with 17 the "&lt;" is plain text.
    /// </summary>
    private const int LongestTagName = 16;

    public static List<HtmlChunk> Parse(string? markup) => Parse(markup, HtmlStyle.Default);

    /// <summary>
    /// Null markup gives an empty list, a null base style throws. Text outside open elements
    /// carries this very baseStyle instance.
    /// </summary>
    public static List<HtmlChunk> Parse(string? markup, HtmlStyle baseStyle)
    {
        ArgumentNullException.ThrowIfNull(baseStyle);
        var reader = new Reader(markup ?? "", baseStyle);
        reader.Run();
        return reader.Chunks;
    }

    private sealed class Reader(string text, HtmlStyle rootStyle)
    {
        private readonly HtmlStyle _baseStyle = rootStyle;
        public readonly List<HtmlChunk> Chunks = new();

        /// <summary>
        /// Innermost element last. Each entry holds the complete style, its own change on top of
        /// its parent's, so removing the entry is enough to restore the outer style.
        /// </summary>
        private readonly List<(string Name, HtmlStyle Style)> _open = new();
        /// <summary>
        /// How often each name stands in _open. Both must change together: Close relies on a count
        /// above zero meaning that its loop will meet the name.
        /// </summary>
        private readonly Dictionary<string, int> _openCount = new(StringComparer.Ordinal);
        /// <summary>
        /// Start tags, by name, that came while _open was full and still wait for their end tags.
        /// </summary>
        private readonly Dictionary<string, int> _unpushed = new(StringComparer.Ordinal);
        private readonly StringBuilder _run = new();
        private readonly StringBuilder _scratch = new();
        /// <summary>
        /// The style of the characters in _run, which can differ from Style once a tag has been
        /// read after them.
        /// </summary>
        private HtmlStyle _runStyle = rootStyle;
        /// <summary>
        /// True where a further space would be dropped. It starts true, so whitespace at the very
        /// start of the text goes.
        /// </summary>
        private bool _lastWasSpace = true;
        /// <summary>
        /// The "&gt;" that CloseAfter found last: -1 before the first search, int.MaxValue once
        /// none is left.
        /// </summary>
        private int _nextClose = -1;

        private HtmlStyle Style => _open.Count > 0 ? _open[^1].Style : _baseStyle;

        public void Run()
        {
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '<')
                {
                    int next = Markup(i);
                    if (next > i)
                    {
                        i = next;
                        continue;
                    }
                }
                else if (c == '&')
                {
                    // The decoded characters go to AddChar and not back into the text, so a
                    // decoded "<" starts no tag and a decoded space collapses like a typed one.
                    _scratch.Clear();
                    int length = HtmlEntities.Decode(text, i, _scratch);
                    if (length > 0)
                    {
                        foreach (char d in _scratch.ToString())
                        {
                            AddChar(d);
                        }

                        i += length;
                        continue;
                    }
                }

                AddChar(c);
                i++;
            }

            // No tag follows the last run to flush it. The trim comes second because it looks at
            // the chunks, not at _run.
            FlushRun();
            TrimTrailingSpace();
        }

        // where the markup at i ends; i itself when it is text
        private int Markup(int i)
        {
            // Tested before the search for ">", since a comment may contain one. A comment that is
            // not ended takes the rest of the text with it.
            if (string.CompareOrdinal(text, i, "<!--", 0, 4) == 0)
            {
                int end = text.IndexOf("-->", i + 4, StringComparison.Ordinal);
                return end < 0 ? text.Length : end + 3;
            }

            int close = CloseAfter(i);
            if (close < 0 || i + 1 >= text.Length)
            {
                return i;
            }

            char first = text[i + 1];
            if (first is '!' or '?')
            {
                return close + 1;
            }

            bool closing = first == '/';
            int nameStart = closing ? i + 2 : i + 1;
            int nameEnd = nameStart;
            while (nameEnd < close && char.IsAsciiLetterOrDigit(text[nameEnd]))
            {
                nameEnd++;
            }

            // In "1 < 2 and 3 > 2" the space after "<" leaves the name empty, so the text is kept
            // whole; "<3" fails because a name must start with a letter.
            if (nameEnd == nameStart || !char.IsAsciiLetter(text[nameStart]) || nameEnd - nameStart > LongestTagName)
            {
                return i;
            }

            string name = text[nameStart..nameEnd].ToLowerInvariant();
            if (closing)
            {
                Close(name);
                return close + 1;
            }

            // The slash is kept out of the attribute range, or an unquoted last value such as
            // a.png would take it in.
            bool selfClosing = text[close - 1] == '/';
            var attributes = ReadAttributes(nameEnd, selfClosing ? close - 1 : close);
            if (name is "script" or "style")
            {
                // never run and never shown: the element goes with everything up to its end tag
                int end = selfClosing ? close : text.IndexOf("</" + name, close + 1, StringComparison.OrdinalIgnoreCase);
                if (end < 0)
                {
                    return text.Length;
                }

                // The end tag lies beyond close, so the positions passed to CloseAfter still only
                // grow.
                int endClose = selfClosing ? close : CloseAfter(end);
                return endClose < 0 ? text.Length : endClose + 1;
            }

            Open(name, attributes, selfClosing);
            return close + 1;
        }

        // the first ">" at or after i, found once and reused, so a text full of "<" is read in one pass
        private int CloseAfter(int i)
        {
            if (_nextClose == int.MaxValue)
            {
                return -1;
            }

            // A kept position beyond i is still the first one, provided callers never go back. In
            // "<<<b>" the search from 0 finds 4, and the calls for 1 and 2 reuse it.
            if (_nextClose <= i)
            {
                int found = text.IndexOf('>', i + 1);
                _nextClose = found < 0 ? int.MaxValue : found;
            }

            return _nextClose == int.MaxValue ? -1 : _nextClose;
        }

        /// <summary>
        /// Names are lower-cased, and an attribute without a value gets an empty one.
        /// </summary>
        private Dictionary<string, string> ReadAttributes(int from, int to)
        {
            var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
            int i = from;
            while (i < to)
            {
                while (i < to && (char.IsWhiteSpace(text[i]) || text[i] == '/'))
                {
                    i++;
                }

                int nameStart = i;
                while (i < to && !char.IsWhiteSpace(text[i]) && text[i] != '=' && text[i] != '/')
                {
                    i++;
                }

                // Reached at the end of the range or at a "=" with no name before it; the step
                // forward keeps the loop from standing still.
                if (i == nameStart)
                {
                    i++;
                    continue;
                }

                string name = text[nameStart..i].ToLowerInvariant();
                while (i < to && char.IsWhiteSpace(text[i]))
                {
                    i++;
                }

                string value = "";
                if (i < to && text[i] == '=')
                {
                    i++;
                    while (i < to && char.IsWhiteSpace(text[i]))
                    {
                        i++;
                    }

                    int valueStart, valueEnd;
                    if (i < to && text[i] is '"' or '\'')
                    {
                        char quote = text[i];
                        valueStart = i + 1;
                        valueEnd = text.IndexOf(quote, valueStart, to - valueStart);
                        // A quote without a partner takes the rest of the tag as its value.
                        if (valueEnd < 0)
                        {
                            valueEnd = to;
                        }

                        i = Math.Min(to, valueEnd + 1);
                    }
                    else
                    {
                        valueStart = i;
                        // Only whitespace ends an unquoted value, so a path like a/b.png stays
                        // whole.
                        while (i < to && !char.IsWhiteSpace(text[i]))
                        {
                            i++;
                        }

                        valueEnd = i;
                    }

                    value = Unescape(valueStart, valueEnd);
                }

                // When an attribute is repeated, the first one wins.
                attributes.TryAdd(name, value);
            }

            return attributes;
        }

        private string Unescape(int from, int to)
        {
            int amp = text.IndexOf('&', from, to - from);
            if (amp < 0)
            {
                return text[from..to];
            }

            var sb = new StringBuilder(to - from);
            for (int i = from; i < to; i++)
            {
                // The span is cut at the value's end, so a reference cannot take characters from
                // beyond it, and it starts at 0, so i means the same place in both.
                int length = text[i] == '&' ? HtmlEntities.Decode(text.AsSpan(0, to), i, sb) : 0;
                if (length > 0)
                {
                    i += length - 1;
                }
                else
                {
                    sb.Append(text[i]);
                }
            }

            return sb.ToString();
        }

        /// <summary>
        /// Elements that return from the switch are not pushed, so an end tag for them finds no
        /// count in Close and is ignored.
        /// </summary>
        private void Open(string name, Dictionary<string, string> attributes, bool selfClosing)
        {
            HtmlStyle style = Style;
            switch (name)
            {
                case "br":
                    Block(new HtmlChunk(HtmlChunkKind.LineBreak, style));
                    return;
                case "hr":
                    // Text, then hr, then p gives Text, ParagraphBreak, Rule: the rule as last
                    // chunk keeps the p from adding a second break.
                    ParagraphBreak();
                    Block(new HtmlChunk(HtmlChunkKind.Rule, style with { Color = ColorOf(attributes, "color", new HtmlColor(160, 160, 160)) })
                    {
                        // A height of 0 becomes 1, 500 becomes 64, and a missing one is 2.
                        Height = Math.Clamp(Number(attributes, "height", 2), 1, 64),
                    });
                    return;
                case "img":
                    FlushRun();
                    string src = attributes.GetValueOrDefault("src", "").Trim();
                    if (src.Length > 0)
                    {
                        Chunks.Add(new HtmlChunk(HtmlChunkKind.Image, style, src)
                        {
                            Fps = Math.Clamp(Number(attributes, "fps", -1), -1, 120),
                            Width = Math.Clamp(Number(attributes, "width", 0), 0, 4096),
                            Height = Math.Clamp(Number(attributes, "height", 0), 0, 4096),
                        });
                        // An image counts like a visible character, so a space after it is kept.
                        _lastWasSpace = false;
                    }

                    return;
                case "p" or "div":
                    // Runs before the element is pushed, so the break carries the enclosing style
                    // and not the new direction.
                    ParagraphBreak();
                    style = attributes.GetValueOrDefault("dir")?.Trim().ToLowerInvariant() switch
                    {
                        "rtl" => style with { Direction = HtmlDirection.RightToLeft },
                        "ltr" => style with { Direction = HtmlDirection.LeftToRight },
                        _ => style,
                    };
                    break;
                case "b" or "strong":
                    style = style with { Bold = true };
                    break;
                case "i" or "em":
                    style = style with { Italic = true };
                    break;
                case "span":
                    style = style with { Color = ColorOf(attributes, "color", style.Color) };
                    break;
                case "font":
                    style = FontStyle(style, attributes);
                    break;
                case "a":
                    // Without an href the link is empty, so such an element inside a link takes
                    // its content out of it.
                    style = style with { Link = attributes.GetValueOrDefault("href", "") };
                    break;
                default:
                    // unknown: its content is read as if the tag were not there
                    return;
            }

            // A self-closed element has no content; pushing it would leave its style on for the
            // text that follows.
            if (!selfClosing)
            {
                Push(name, style);
            }
        }

        /// <summary>
        /// What is missing or unreadable keeps the inherited value, while a number out of range is
        /// clamped: size 500 gives 128.
        /// </summary>
        private static HtmlStyle FontStyle(HtmlStyle style, Dictionary<string, string> attributes)
        {
            string face = attributes.GetValueOrDefault("face", "").Trim();
            int effect = attributes.GetValueOrDefault("effect", "").Trim().ToLowerInvariant() switch
            {
                "1" or "shadow" => 1,
                "2" or "outline" => 2,
                "0" or "none" => 0,
                _ => style.Effect,
            };
            return style with
            {
                Face = face.Length is > 0 and <= 64 ? face : style.Face,
                Size = Math.Clamp(Number(attributes, "size", style.Size), HtmlStyle.MinSize, HtmlStyle.MaxSize),
                Color = ColorOf(attributes, "color", style.Color),
                Effect = effect,
                EffectColor = ColorOf(attributes, "effectcolor", style.EffectColor),
                EffectAmount = Math.Clamp(Number(attributes, "effectamount", style.EffectAmount), 0, 16),
            };
        }

        /// <summary>
        /// Trailing "p" and "x" characters are cut, so "20px" is 20. "1.5", "20 px" and a number
        /// too large for an int fail to parse and give the fallback.
        /// </summary>
        private static int Number(Dictionary<string, string> attributes, string name, int fallback) =>
            attributes.TryGetValue(name, out string? v) && int.TryParse(v.AsSpan().Trim().TrimEnd("px"), NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int n) ? n : fallback;

        private static HtmlColor ColorOf(Dictionary<string, string> attributes, string name, HtmlColor fallback) =>
            attributes.TryGetValue(name, out string? v) && HtmlColor.TryParse(v, out HtmlColor c) ? c : fallback;

        private void Push(string name, HtmlStyle style)
        {
            if (_open.Count >= MaxDepth)
            {
                _unpushed[name] = _unpushed.GetValueOrDefault(name) + 1;
                return;
            }

            _open.Add((name, style));
            _openCount[name] = _openCount.GetValueOrDefault(name) + 1;
        }

        private void Close(string name)
        {
            // Comes first so that these end tags leave the real elements alone: with one b on the
            // full stack and one beyond it, the first end tag only lowers the count and the second
            // closes the b on the stack.
            if (_unpushed.TryGetValue(name, out int deep) && deep > 0)
            {
                _unpushed[name] = deep - 1;
                return;
            }

            // Without this check a stray end tag would empty the whole stack below.
            if (_openCount.GetValueOrDefault(name) == 0)
            {
                return;
            }

            // the elements opened inside it and left open close with it
            while (_open.Count > 0)
            {
                (string top, _) = _open[^1];
                // With b open and i inside it, the end of b removes i and then b; a later end of i
                // finds a count of zero and does nothing.
                _open.RemoveAt(_open.Count - 1);
                _openCount[top]--;
                if (top == name)
                {
                    break;
                }
            }

            // After the removal, so the break carries the outer style.
            if (name is "p" or "div")
            {
                ParagraphBreak();
            }
        }

        /// <summary>
        /// Whitespace shrinks to one space, also across tags: "a", a line break and two spaces,
        /// then "b" gives "a b". A no-break space is not in the set and stays.
        /// </summary>
        private void AddChar(char c)
        {
            bool space = c is ' ' or '\t' or '\n' or '\r' or '\f';
            if (space)
            {
                if (_lastWasSpace)
                {
                    return;
                }

                c = ' ';
            }

            HtmlStyle style = Style;
            // Compares instances, not values: a b inside a b starts a new chunk although the
            // styles are equal, while a skipped unknown tag leaves the instance unchanged and the
            // run whole.
            if (!ReferenceEquals(style, _runStyle) && _run.Length > 0)
            {
                FlushRun();
            }

            _runStyle = style;
            _run.Append(c);
            _lastWasSpace = space;
        }

        private void FlushRun()
        {
            if (_run.Length > 0)
            {
                Chunks.Add(new HtmlChunk(HtmlChunkKind.Text, _runStyle, _run.ToString()));
                _run.Clear();
            }
        }

        /// <summary>
        /// The space before the break is trimmed and the flag drops those after it, so "a ", br, "
        /// b" gives "a", LineBreak, "b".
        /// </summary>
        private void Block(HtmlChunk chunk)
        {
            FlushRun();
            TrimTrailingSpace();
            Chunks.Add(chunk);
            _lastWasSpace = true;
        }

        // a paragraph ends the line before it; none at the very start or twice in a row
        private void ParagraphBreak()
        {
            FlushRun();
            TrimTrailingSpace();
            // The end of one p directly followed by the next gives a single break. A LineBreak
            // does not count as one, so a paragraph break is still added after it.
            if (Chunks.Count > 0 && Chunks[^1].Kind is not (HtmlChunkKind.ParagraphBreak or HtmlChunkKind.Rule))
            {
                Chunks.Add(new HtmlChunk(HtmlChunkKind.ParagraphBreak, Style));
            }

            _lastWasSpace = true;
        }

        /// <summary>
        /// Removing one space is enough, as AddChar lets no two through in a row. A chunk that was
        /// just that space is removed, so no empty text chunk remains.
        /// </summary>
        private void TrimTrailingSpace()
        {
            if (Chunks.Count > 0 && Chunks[^1] is { Kind: HtmlChunkKind.Text } last && last.Text.EndsWith(' '))
            {
                if (last.Text.Length == 1)
                {
                    Chunks.RemoveAt(Chunks.Count - 1);
                }
                else
                {
                    last.Text = last.Text[..^1];
                }
            }
        }
    }
}
