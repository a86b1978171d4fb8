/*
 * Breaks text into lines that fit a region, for left-to-right text and for right-to-left text
 * already in visual order, and measures glyphs for that purpose. Both wrappers read the shared
 * settings in Current, so region, sizes and spacing must be set there before a call. BeginWrap
 * clears LineEnds, works out the line limit and requests the glyphs; the wrappers then add up
 * Advance widths until a character overflows, and choose a break. For each line produced they
 * leave one flag in LineEnds, true where a paragraph or the output ends and false where the line
 * was merely wrapped. Markup takes no width, but tags change the style that later characters are
 * measured with.
 */
using System.Text;

namespace Vorn.UI;

public static partial class UIText
{
    /// <summary>
    /// Both ellipsis methods count its width as three times the advance of '.', so a change to this
    /// text needs the same change there.
    /// </summary>
    private const string Ellipsis = "...";

    /// <summary>Rasterises the glyphs of a text at the final size, so the layout that follows finds them placed.</summary>
    public static void Prepare(string text) => Prepare(Current, text);

    /// <summary>
    /// Does nothing without a dynamic font or with empty text, so callers need not check either.
    /// </summary>
    internal static void Prepare(UITextSettings s, string text)
    {
        if (s.dynamicFont is { } font && !string.IsNullOrEmpty(text))
        {
            font.RequestCharactersInTexture(text, s.glyphSize, s.fontStyle);
        }
    }

    /// <summary>
    /// The glyph of a character after <paramref name="prev"/> in the current style, its measures times
    /// <paramref name="fontScale"/>; none without a font. It is also kept in <see cref="UITextSettings.glyph"/>.
    /// </summary>
    public static UIGlyph? GetGlyph(int ch, int prev, float fontScale = 1f)
    {
        UITextSettings s = Current;
        // Without a font the method returns null and leaves s.glyph as the previous call set it.
        if (!GetGlyph(s, ch, prev, s.fontStyle, out UIGlyph g, out _))
        {
            return null;
        }

        // This factor comes on top of s.glyphScale, which the inner GetGlyph has already applied.
        if (fontScale != 1f)
        {
            Scale(ref g, fontScale);
        }

        s.glyph = g;
        return g;
    }

    /// <summary>How far the pen moves for a character (without spacing).</summary>
    public static float GetGlyphWidth(int ch, int prev, float fontScale = 1f) =>
        GetGlyph(Current, ch, prev, Current.fontStyle, out UIGlyph g, out _) ? g.Advance * fontScale : 0f;

    /// <summary>
    /// Edges and advance take the same factor, so the glyph's box stays in proportion to the pen
    /// movement.
    /// </summary>
    private static void Scale(ref UIGlyph g, float scale)
    {
        g.Left *= scale;
        g.Right *= scale;
        g.Top *= scale;
        g.Bottom *= scale;
        g.Advance *= scale;
    }

    /// <summary>The glyph and the distance from the line's top to the baseline it sits on.</summary>
    internal static bool GetGlyph(UITextSettings s, int ch, int prev, FontStyle style, out UIGlyph glyph, out float baseline)
    {
        _ = prev;
        baseline = s.baseline;
        if (s.dynamicFont is not { } font)
        {
            glyph = default;
            return false;
        }

        glyph = font.GetGlyph(ch, s.glyphSize, style);
        if (s.glyphScale != 1f)
        {
            Scale(ref glyph, s.glyphScale);
        }

        // CJK characters share one baseline per final size, so a row of them does not jitter with
        // each glyph's own height. Punctuation from U+3000 to U+303F and the suffix symbols stay
        // on the normal baseline, because centring a low mark would lift it to the middle of the
        // line.
        if (IsCJK(ch) && ch is not (>= 0x3000 and <= 0x303F) && !SuffixCJKSymbols.ContainsKey(ch))
        {
            float cjk = font.GetCjkBaseline(s.finalSize);
            // A negative value means no baseline is stored for this size yet. The first glyph more
            // than 2 units tall sets it for those that follow; a flatter one is passed over, since
            // centring a thin stroke would give a misleading baseline.
            if (cjk < 0f && glyph.Top - glyph.Bottom > 2f)
            {
                cjk = CenteredBaseline(s.finalSize, glyph);
                font.SetCjkBaseline(s.finalSize, cjk);
            }

            if (cjk >= 0f)
            {
                baseline = cjk;
            }
        }
        else if (ch is '(' or ')' or '[' or ']' or '{' or '|' or '}' && glyph.Top - glyph.Bottom > 2f)
        {
            // Brackets and the bar are centred one by one and nothing is stored, so each follows
            // its own height.
            baseline = CenteredBaseline(s.finalSize, glyph);
        }

        return true;
    }

    // the glyph centred in the line: maxY + (size - maxY + minY) / 2, halves to even
    private static float CenteredBaseline(int size, in UIGlyph g) => MathF.Round(g.Top + ((size - g.Top + g.Bottom) * 0.5f), MidpointRounding.ToEven);

    /// <summary>
    /// The pen movement that the wrappers and Measure add up: the glyph's advance, shrunk for sub-
    /// or superscript, plus the spacing, which is not shrunk. Without a font it is 0, spacing
    /// included. The previous character does not alter the result, as GetGlyph discards it.
    /// </summary>
    private static float Advance(UITextSettings s, int ch, int prev, in TextStyle style)
    {
        if (!GetGlyph(s, ch, prev, style.FontStyle(s.fontStyle), out UIGlyph g, out _))
        {
            return 0f;
        }

        float w = g.Advance;
        if (style.Sub != 0)
        {
            w *= SubScale;
        }

        return w + s.finalSpacingX;
    }

    /// <summary>How many lines fit the region: the smaller of the line limit and the region's height.</summary>
    /// <summary>Starts a wrap: no lines for an empty region or no text; otherwise how many lines fit, with the glyphs prepared.</summary>
    private static bool BeginWrap(UITextSettings s, string? text, out int limit)
    {
        // Cleared before the checks, so a wrap that is refused leaves no flags from the text
        // before it.
        s.LineEnds.Clear();
        limit = 0;
        // Only null counts as missing text. An empty string passes and wraps to one empty line,
        // with one entry in LineEnds. The line height is checked here because LineLimit divides by
        // it.
        if (s.regionWidth < 1 || s.regionHeight < 1 || s.finalLineHeight < 1f || text is null)
        {
            return false;
        }

        limit = LineLimit(s);
        if (limit <= 0)
        {
            return false;
        }

        Prepare(s, text);
        return true;
    }

    /// <summary>
    /// One spacing is added to the height before dividing, since no gap is needed below the last
    /// line. With height 116, spacing 4, scale 1 and line height 24, 120 / 24 gives 5 lines, where
    /// 116 / 24 would give 4. A maxLines of zero or less sets no limit of its own, and the result
    /// is never negative.
    /// </summary>
    private static int LineLimit(UITextSettings s)
    {
        int byHeight = (int)MathF.Floor((s.regionHeight + (s.spacingY * s.fontScale)) / s.finalLineHeight);
        int limit = s.maxLines > 0 ? s.maxLines : UnlimitedLines;
        return Math.Min(limit, Math.Max(0, byHeight));
    }

    /// <summary>The scripts' form: wraps with the current state, characters kept, line colours not repeated.</summary>
    public static bool WrapText(string text, out string finalText) => WrapText(text, out finalText, out _, true, false);

    /// <summary>
    /// Breaks a left-to-right text into lines that fit the region ("\n" between them), breaking at spaces,
    /// between CJK characters (never before a closing mark), and inside a word only when it alone is wider
    /// than the line. False when the text did not fit: lines were cut off, or a word was cut. With
    /// <paramref name="wrapLineColors"/> (and markup on) every line closes the colours still open at its
    /// end and the next line opens them again, so each line prints alike on its own.
    /// </summary>
    public static bool WrapText(string text, out string finalText, out float lastLineWidth, bool keepCharCount, bool wrapLineColors,
        bool useEllipsis = false, bool separateText = false, bool supportEncoding = true)
    {
        UITextSettings s = Current;
        _ = keepCharCount;
        lastLineWidth = 0f;
        finalText = "";
        if (!BeginWrap(s, text, out int limit))
        {
            return false;
        }

        var sb = new StringBuilder(text.Length + 8);
        bool fits = true;
        // The indexes all point into the source text, and a line is copied to the output only once
        // its end is known. A lastBreak of -1 means the current line has no space to break at yet.
        int lines = 1, lineStart = 0, lastBreak = -1, prev = 0;
        float width = 0f;
        var style = default(TextStyle);
        TextStyle styleAtBreak = style;
        bool encoding = supportEncoding && s.encoding;
        bool lineColors = wrapLineColors && encoding;
        List<(int Start, int Length)> open = s.OpenColorTags, openAtBreak = s.OpenColorTagsAtBreak;
        open.Clear();
        // The small tolerance keeps a line whose advances add up to the exact region width from
        // wrapping through float rounding: at width 100, a sum of 100.005 still fits.
        float region = s.regionWidth + 0.01f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                // A newline on the last allowed line counts as overflow, even when it is the final
                // character of the text.
                if (lines == limit)
                {
                    fits = false;
                    EndWithEllipsis(s, sb, text, lineStart, i, useEllipsis, ref width);
                    // Tells the code after the loop that the last line is already written, so the
                    // remaining text is not appended.
                    lineStart = -1;
                    break;
                }

                sb.Append(text, lineStart, i - lineStart);
                NewLine(sb, text, open, lineColors);
                s.LineEnds.Add(true);
                lines++;
                lineStart = i + 1;
                lastBreak = -1;
                width = 0f;
                prev = 0;
                continue;
            }

            if (encoding && c == '[')
            {
                if (i + 1 < text.Length && text[i + 1] == '[')
                {
                    // an escaped bracket: one glyph for two characters
                    c = '[';
                }
                else
                {
                    int at = i;
                    // On success ParseSymbol has moved "at" just past the tag, and the loop's own
                    // increment makes up for the -1 below. A bracket that starts no tag falls
                    // through and is measured as an ordinary character.
                    if (ParseSymbol(text, ref at, null, false, ref style))
                    {
                        if (lineColors)
                        {
                            TrackColor(text, i, at - i, open);
                        }

                        i = at - 1;
                        continue;
                    }
                }
            }

            // Keeps the first code unit of the character, since CodePointAt may move i on to the
            // second half of a surrogate pair. Breaks are made at start, so a pair is not split.
            int start = i;
            int ch = CodePointAt(text, ref i);
            float w = Advance(s, ch, prev, style);
            // The character at the very start of a line is accepted however wide it is. Without
            // that condition a region narrower than one glyph would break at the same place
            // forever.
            if (width + w > region && start > lineStart)
            {
                int end, next;
                // A space that overflows is swallowed by the break. With glyphs 10 wide and a
                // region of 25, "ab cd" overflows at the space: the line is "ab" and the next one
                // starts at "c".
                if (IsSpace(ch))
                {
                    end = start;
                    next = i + 1;
                }
                else if (lastBreak >= lineStart)
                {
                    end = lastBreak;
                    next = lastBreak + 1;
                    // The characters after the space are read a second time, tags included. Style
                    // and open colours must return to what they were at the space, or those tags
                    // would be applied twice.
                    style = styleAtBreak;
                    if (lineColors)
                    {
                        open.Clear();
                        open.AddRange(openAtBreak);
                    }
                }
                else if (!CJKSymbolCheck(ch, prev))
                {
                    // a closing mark stays with the character it follows
                    width += w;
                    prev = ch;
                    continue;
                }
                else
                {
                    // With no CJK character on either side the break falls inside a word. That is
                    // reported as not fitting, although no text is lost.
                    if (!IsCJK(ch) && !IsCJK(prev))
                    {
                        fits = false;
                    }

                    end = start;
                    // SeparateText may move the break to an earlier place. Its answer is used only
                    // if something stays on the line; otherwise the break falls right before the
                    // overflowing character.
                    if (separateText && SeparateText(text, lineStart, ref end) && end > lineStart)
                    {
                        next = end;
                    }
                    else
                    {
                        end = start;
                        next = start;
                    }
                }

                if (lines == limit)
                {
                    fits = false;
                    EndWithEllipsis(s, sb, text, lineStart, end, useEllipsis, ref width);
                    lineStart = -1;
                    break;
                }

                sb.Append(text, lineStart, end - lineStart);
                NewLine(sb, text, open, lineColors);
                s.LineEnds.Add(false);
                lines++;
                lineStart = next;
                lastBreak = -1;
                width = 0f;
                prev = 0;
                // The loop's increment brings i to next, so the character that overflowed is
                // measured again as part of the new line.
                i = next - 1;
                continue;
            }

            if (IsSpace(ch))
            {
                lastBreak = start;
                styleAtBreak = style;
                if (lineColors)
                {
                    openAtBreak.Clear();
                    openAtBreak.AddRange(open);
                }
            }

            width += w;
            prev = ch;
            // The second bracket of an escaped pair is skipped only after the overflow test, so a
            // break before the pair moves both brackets to the next line.
            if (c == '[' && text.Length > start + 1 && text[start + 1] == '[' && encoding)
            {
                i++;
            }
        }

        // Writes the rest of the text as the last line. After a final newline lineStart equals the
        // text's length and an empty line is added.
        if (lineStart >= 0 && lineStart <= text.Length)
        {
            sb.Append(text, lineStart, text.Length - lineStart);
        }

        s.LineEnds.Add(true);
        finalText = sb.ToString();
        lastLineWidth = width;
        return fits;
    }

    // a line break; with line colours the open colours close before it and open again after it
    private static void NewLine(StringBuilder sb, string text, List<(int Start, int Length)> open, bool lineColors)
    {
        if (!lineColors || open.Count == 0)
        {
            sb.Append('\n');
            return;
        }

        for (int k = 0; k < open.Count; k++)
        {
            sb.Append("[-]");
        }

        sb.Append('\n');
        foreach ((int start, int length) in open)
        {
            sb.Append(text, start, length);
        }
    }

    /// <summary>
    /// Recognises colour tags by length alone, so it must be given only tags that ParseSymbol
    /// accepted: 8 characters as in "[ff0000]", or 10 with two more digits. "[-]" removes the
    /// newest open colour; other tags change nothing.
    /// </summary>
    private static void TrackColor(string text, int at, int length, List<(int Start, int Length)> open)
    {
        if (length is 8 or 10)
        {
            open.Add((at, length));
        }
        else if (length == 3 && text[at + 1] == '-' && open.Count > 0)
        {
            open.RemoveAt(open.Count - 1);
        }
    }

    // the last allowed line, cut so that "..." fits after it when asked
    private static void EndWithEllipsis(UITextSettings s, StringBuilder sb, string text, int lineStart, int end, bool useEllipsis, ref float width)
    {
        if (!useEllipsis)
        {
            sb.Append(text, lineStart, end - lineStart);
            return;
        }

        var none = default(TextStyle);
        float dots = 3f * Advance(s, '.', 0, none);
        // Where even the dots are wider than the region, the line is written without them and
        // width stays as the caller had it.
        if (dots > s.regionWidth)
        {
            sb.Append(text, lineStart, end - lineStart);
            return;
        }

        float w = Measure(s, text, lineStart, end);
        // Drops characters from the end until text and dots fit together: with a region of 100 and
        // dots of 12, at most 88 remains for the text.
        while (end > lineStart && w + dots > s.regionWidth)
        {
            end--;
            w = Measure(s, text, lineStart, end);
        }

        // Removes spaces left at the cut, so the dots follow the last word directly.
        while (end > lineStart && IsSpace(text[end - 1]))
        {
            end--;
        }

        sb.Append(text, lineStart, end - lineStart).Append(Ellipsis);
        width = Measure(s, text, lineStart, end) + dots;
    }

    /// <summary>The width of a run of one line, markup taking none.</summary>
    private static float Measure(UITextSettings s, string text, int start, int end)
    {
        var style = default(TextStyle);
        float w = 0f;
        int prev = 0;
        for (int i = start; i < end; i++)
        {
            if (s.encoding && text[i] == '[' && !(i + 1 < end && text[i + 1] == '['))
            {
                int at = i;
                if (ParseSymbol(text, ref at, null, false, ref style))
                {
                    i = at - 1;
                    continue;
                }
            }

            int ch = CodePointAt(text, ref i);
            w += Advance(s, ch, prev, style);
            prev = ch;
            if (ch == '[' && i + 1 < end && text[i + 1] == '[' && s.encoding)
            {
                i++;
            }
        }

        return w;
    }

    /// <summary>
    /// Breaks text that is already in visual order (right to left) into lines, walking each paragraph from
    /// its right end: the first line holds the paragraph's right end. Each line stays in visual order.
    /// </summary>
    public static bool WrapTextR(string inputText, out string finalText, out float lastLineWidth, bool keepCharCount, bool wrapLineColors,
        bool useEllipsis = false, bool separateText = false, bool supportEncoding = true)
    {
        UITextSettings s = Current;
        _ = keepCharCount;
        _ = wrapLineColors;
        _ = separateText;
        finalText = "";
        lastLineWidth = 0f;
        if (!BeginWrap(s, inputText, out int limit))
        {
            return false;
        }

        bool encoding = supportEncoding && s.encoding;
        var lines = new List<string>();
        bool fits = true, stopped = false;
        float width = 0f;
        float region = s.regionWidth + 0.01f;
        string[] paragraphs = inputText.Split('\n');
        foreach (string p in paragraphs)
        {
            if (lines.Count == limit)
            {
                fits = false;
                break;
            }

            var style = default(TextStyle);
            // lineEnd is the exclusive right edge of the line being built. It moves left through
            // the paragraph as lines are taken off.
            int lineEnd = p.Length, lastBreak = -1, prev = 0;
            width = 0f;
            for (int i = p.Length - 1; i >= 0; i--)
            {
                char c = p[i];
                if (encoding && c == ']')
                {
                    int at = i;
                    // Here "at" comes back on the tag's opening bracket, so the loop's decrement
                    // steps over the whole tag.
                    if (ParseSymbolR(p, ref at, null, false, ref style))
                    {
                        i = at;
                        continue;
                    }
                }

                int ch = c;
                // Taken before i moves to the high half of a surrogate pair, so it stays the right
                // edge of the whole character.
                int end = i + 1;
                if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(p[i - 1]))
                {
                    ch = char.ConvertToUtf32(p[i - 1], c);
                    i--;
                }

                float w = Advance(s, ch, prev, style);
                if (width + w > region && end < lineEnd)
                {
                    int lineStart;
                    if (IsSpace(ch))
                    {
                        // The line starts just right of the space, and the new right edge is the
                        // space's own index, which leaves the space out of both lines.
                        lineStart = end;
                        AddLine(p, lineStart, lineEnd, false);
                        lineEnd = i;
                        i = lineEnd;
                    }
                    else if (lastBreak >= 0)
                    {
                        lineStart = lastBreak + 1;
                        AddLine(p, lineStart, lineEnd, false);
                        lineEnd = lastBreak;
                        i = lastBreak;
                    }
                    else if (!CJKSymbolCheck(prev, ch))
                    {
                        width += w;
                        prev = ch;
                        continue;
                    }
                    else
                    {
                        if (!IsCJK(ch) && !IsCJK(prev))
                        {
                            fits = false;
                        }

                        AddLine(p, end, lineEnd, false);
                        lineEnd = end;
                        // The loop's decrement returns to the character that overflowed, which
                        // becomes the rightmost one of the next line.
                        i = end;
                    }

                    width = 0f;
                    prev = 0;
                    lastBreak = -1;
                    if (lines.Count == limit)
                    {
                        fits = false;
                        stopped = true;
                        if (useEllipsis)
                        {
                            lines[^1] = EllipsisR(s, lines[^1], ref width);
                        }

                        break;
                    }

                    continue;
                }

                if (IsSpace(ch))
                {
                    lastBreak = i;
                }

                width += w;
                prev = ch;
            }

            if (stopped)
            {
                break;
            }

            // What is left up to the paragraph's left end forms its last line. An empty paragraph
            // gives an empty line.
            AddLine(p, 0, lineEnd, true);
        }

        if (lines.Count > limit)
        {
            fits = false;
            lines.RemoveRange(limit, lines.Count - limit);
            s.LineEnds.RemoveRange(limit, s.LineEnds.Count - limit);
            if (useEllipsis)
            {
                lines[^1] = EllipsisR(s, lines[^1], ref width);
            }
        }

        if (s.LineEnds.Count > 0)
        {
            // A line cut off at the limit was added as a wrapped one; as the last line of the
            // output it is marked as an end, as in WrapText.
            s.LineEnds[^1] = true;
        }

        string result = string.Join('\n', lines);
        if (encoding && OpenColors(inputText) > 0)
        {
            result += "[-]";
        }

        if (s.encoding)
        {
            WrapTextRHelper(ref result);
        }

        finalText = result;
        lastLineWidth = lines.Count == 0 ? 0f : Measure(s, lines[^1], 0, lines[^1].Length);
        return fits;

        void AddLine(string p, int start, int end, bool endsParagraph)
        {
            // Text and flag are added together, so an index in lines and in LineEnds means the
            // same line.
            lines.Add(p.Substring(start, Math.Max(0, end - start)));
            s.LineEnds.Add(endsParagraph);
        }
    }

    // colours opened and not closed over the whole text
    private static int OpenColors(string text)
    {
        int open = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int length = text[i] == '[' ? TagLength(text, i) : 0;
            if (length is 8 or 10)
            {
                open++;
            }
            else if (length == 3 && text[i + 1] == '-')
            {
                open--;
            }

            i += Math.Max(0, length - 1);
        }

        return open;
    }

    // characters leave the line's visual start (its logical end) until "..." fits in front of them
    private static string EllipsisR(UITextSettings s, string line, ref float width)
    {
        var none = default(TextStyle);
        float dots = 3f * Advance(s, '.', 0, none);
        if (dots > s.regionWidth)
        {
            return line;
        }

        int start = 0;
        // Drops characters from the left and measures the rest again, until it fits beside the
        // dots or nothing is left.
        while (start < line.Length && Measure(s, line, start, line.Length) + dots > s.regionWidth)
        {
            start++;
        }

        if (start < line.Length && IsSpace(line[start]))
        {
            start++;
        }

        width = Measure(s, line, start, line.Length) + dots;
        return Ellipsis + line[start..];
    }

    /// <summary>
    /// Makes every line of wrapped right-to-left text carry its own markup: tags still open from earlier
    /// lines open again at the line's right end (its logical start), and tags the line leaves open are
    /// closed at its left end.
    /// </summary>
    public static void WrapTextRHelper(ref string finalText)
    {
        ArgumentNullException.ThrowIfNull(finalText);
        string[] lines = finalText.Split('\n');
        var open = new List<BBCode>();
        var codes = new List<BBCode>();
        for (int l = 0; l < lines.Length; l++)
        {
            string line = lines[l];
            // Added in reverse so that the tag opened first ends up rightmost. With a colour and
            // then bold open, the line gains "[b]" followed by the colour tag, and reading from
            // the right meets the colour first. This comes before the scan so that a closing tag
            // can find an opener from an earlier line.
            for (int k = open.Count - 1; k >= 0; k--)
            {
                line += open[k].content;
            }

            codes.Clear();
            for (int j = line.Length - 1; j >= 0; j--)
            {
                if (line[j] != ']')
                {
                    continue;
                }

                int at = j;
                // A fresh style for each tag, as the parser is used here only to recognise tags
                // and find where they begin.
                var style = default(TextStyle);
                if (!ParseSymbolR(line, ref at, null, false, ref style))
                {
                    continue;
                }

                string tag = line.Substring(at, j - at + 1);
                if (Classify(tag) is { } code)
                {
                    code.index = at;
                    codes.Add(code);
                    if (!code.start)
                    {
                        SetupRefCode(codes, code);
                    }
                }

                j = at;
            }

            var closers = new StringBuilder();
            var stillOpen = new List<BBCode>();
            foreach (BBCode c in codes)
            {
                // An opener that found no partner on this line is closed here and handed to the
                // next line.
                if (c.start && c.refCode is null)
                {
                    closers.Insert(0, CloserOf(c.ctype));
                    stillOpen.Add(c);
                }
            }

            lines[l] = closers + line;
            open = stillOpen;
        }

        finalText = string.Join('\n', lines);
    }

    /// <summary>Pairs a closing tag with the newest opener of its type that has no partner yet.</summary>
    public static void SetupRefCode(List<BBCode> codes, BBCode code)
    {
        ArgumentNullException.ThrowIfNull(codes);
        ArgumentNullException.ThrowIfNull(code);
        for (int i = codes.Count - 1; i >= 0; i--)
        {
            BBCode c = codes[i];
            if (c.start && c.refCode is null && c.ctype == code.ctype && !ReferenceEquals(c, code))
            {
                c.refCode = code;
                code.refCode = c;
                c.isEndless = false;
                code.isEndless = false;
                return;
            }
        }
    }

    /// <summary>
    /// Tells the kind of a tag from its length and marker character, so it expects a tag the parser
    /// has accepted. Anything that matches no form or known letter gives null, and WrapTextRHelper
    /// then leaves it in the text without carrying it to other lines.
    /// </summary>
    private static BBCode? Classify(string tag)
    {
        (BBCodeType type, bool start)? kind = tag.Length switch
        {
            8 or 10 => (BBCodeType.Color, true),
            3 when tag[1] == '-' => (BBCodeType.Color, false),
            3 => (TypeOf(tag[1]), true),
            4 when tag[1] == '/' => (TypeOf(tag[2]), false),
            _ => null,
        };
        if (kind is not { } k || k.type == 0)
        {
            return null;
        }

        return new BBCode { content = tag, ctype = k.type, start = k.start };
    }

    /// <summary>
    /// Setting bit 0x20 turns an ASCII capital into its small letter, so "[B]" and "[b]" are the
    /// same type. Zero stands for no known type, and Classify turns it into null.
    /// </summary>
    private static BBCodeType TypeOf(char c) => (c | 0x20) switch
    {
        'b' => BBCodeType.Bold,
        'i' => BBCodeType.Italic,
        'u' => BBCodeType.Underline,
        's' => BBCodeType.Strikethrough,
        'c' => BBCodeType.IgnoreColor,
        _ => 0,
    };

    /// <summary>
    /// The last case serves IgnoreColor, the one remaining type that Classify can produce.
    /// </summary>
    private static string CloserOf(BBCodeType type) => type switch
    {
        BBCodeType.Color => "[-]",
        BBCodeType.Bold => "[/b]",
        BBCodeType.Italic => "[/i]",
        BBCodeType.Underline => "[/u]",
        BBCodeType.Strikethrough => "[/s]",
        _ => "[/c]",
    };
}
