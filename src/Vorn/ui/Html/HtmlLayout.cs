/*
 * Turns a flat list of chunks into lines of positioned pieces. Run cuts the list into paragraphs
 * at every chunk that is neither text nor image, and PlaceText and PlaceImage turn their content
 * into items, one per word, CJK character or image. Place gathers items in the open line (_items,
 * with _x as its width) and calls EndLine when the next one does not fit. EndLine puts the items
 * in screen order, joins them into pieces and hands the line to AddLine, which moves _top down.
 * Nothing resets Lines or _top, so an instance serves one Run.
 */
using System.Text;
using Vorn.UI.Bidi;

namespace Vorn.UI.Html;

/// <summary>
/// Breaks chunks into lines of a given width with the widget kit's wrapping rules: lines break at spaces and
/// next to CJK characters (never before a closing mark), inside a word only when the word alone is wider than
/// the line. A paragraph whose first strong character is right to left (or that asks to be) is set from the
/// right edge; words holding right-to-left letters are shaped and put in visual order by the kit's
/// bidirectional text, and runs of the other direction are reversed word by word.
/// </summary>
/// <remarks>Thread: main only. One pass over the chunks; the number of lines is bounded by <see cref="MaxLines"/>.</remarks>
internal sealed class HtmlLayout
{
    /// <summary>The most lines one layout makes; a longer text is cut there.</summary>
    public const int MaxLines = 4096;

    private const sbyte Neutral = 0, Ltr = 1, Rtl = 2, Number = 3;

    private readonly HtmlDevice _device;
    private readonly Func<HtmlStyle, HtmlFontMetrics> _metrics;
    private readonly int _maxWidth;
    private readonly int _lineGap;
    private readonly bool _merge;
    /// <summary>
    /// The open line's items in reading order; EndLine empties it once the pieces are built.
    /// </summary>
    private readonly List<Item> _items = new();
    /// <summary>
    /// Indexes into _items in screen order, left to right, rebuilt by VisualOrder for each line.
    /// </summary>
    private readonly List<int> _order = new();
    /// <summary>
    /// Scratch for VisualOrder: for each item, the level of the nearest item before it that is not
    /// neutral.
    /// </summary>
    private readonly List<int> _before = new();
    private readonly StringBuilder _text = new();
    private int _x;
    private int _top;
    /// <summary>
    /// Index of the first item that must stay on one line with those after it. At 0 the group began
    /// with the line, so no earlier break is left.
    /// </summary>
    private int _groupStart;
    /// <summary>
    /// White space was met since the last item. It carries over from chunk to chunk within a
    /// paragraph, so several spaces count as one.
    /// </summary>
    private bool _pendingSpace;
    /// <summary>
    /// The last item was a word with no space after it, so a word opening the next chunk continues
    /// it, as when half a word is bold.
    /// </summary>
    private bool _glued;
    private bool _rtl;

    public HtmlLayout(HtmlDevice device, Func<HtmlStyle, HtmlFontMetrics> metrics, int maxWidth, int lineGap, bool merge)
    {
        _device = device;
        _metrics = metrics;
        _maxWidth = Math.Max(1, maxWidth);
        _lineGap = Math.Max(0, lineGap);
        _merge = merge;
    }

    public List<HtmlLine> Lines { get; } = new();

    /// <summary>From the first line's top to the last line's bottom.</summary>
    public int Height { get; private set; }

    /// <summary>
    /// Counted before a right-to-left line is shifted to the right edge; a rule counts with the
    /// full width.
    /// </summary>
    public int Widest { get; private set; }

    /// <summary>The text went on past <see cref="MaxLines"/> and was cut.</summary>
    public bool Cut { get; private set; }

    private bool Full => Lines.Count >= MaxLines;

    /// <summary>
    /// A struct: a change to an item read from _items is lost unless it is written back, as
    /// VisualOrder does.
    /// </summary>
    private struct Item
    {
        public HtmlChunk Chunk;
        public HtmlFontMetrics? Font;
        public HtmlImage? Image;
        public string Text;
        public int Width;
        public int Height;
        public bool SpaceBefore;
        public sbyte Direction;
        public int Level;
    }

    public void Run(List<HtmlChunk> chunks)
    {
        int start = 0;
        // Goes one step past the last chunk, so that text with no closing break still gets its
        // line ended.
        for (int i = 0; i <= chunks.Count; i++)
        {
            if (Full)
            {
                // Reaching the limit with no chunk left over is not a cut.
                Cut |= i < chunks.Count;
                break;
            }

            if (i < chunks.Count && chunks[i].Kind is HtmlChunkKind.Text or HtmlChunkKind.Image)
            {
                continue;
            }

            Paragraph(chunks, start, i);
            start = i + 1;
            if (i == chunks.Count)
            {
                EndLine(null);
                break;
            }

            HtmlChunk block = chunks[i];
            switch (block.Kind)
            {
                case HtmlChunkKind.LineBreak:
                    // A break on an empty line still takes a line's height: of two breaks after a
                    // word, the first ends the word's line and the second makes a blank one.
                    EndLine(block.Style, forceEmpty: true);
                    break;
                case HtmlChunkKind.ParagraphBreak:
                    // The gap follows only a line that was made, so empty paragraphs add no
                    // height. It comes on top of the line gap from AddLine: with spacing 20 and
                    // line gap 2, the next line starts 2 + 10 pixels lower.
                    if (EndLine(block.Style))
                    {
                        _top += Math.Max(_lineGap, _metrics(block.Style).LineSpacing / 2);
                    }

                    break;
                case HtmlChunkKind.Rule:
                    EndLine(block.Style);
                    Rule(block);
                    break;
            }
        }
    }

    private void Paragraph(List<HtmlChunk> chunks, int start, int end)
    {
        // Leaving here keeps _rtl from the paragraph before, which blank lines and rules then
        // carry.
        if (start >= end)
        {
            return;
        }

        // The first chunk's style decides for the whole run of chunks. A forced line break also
        // ends such a run, so the text after it gets a direction of its own.
        _rtl = chunks[start].Style.Direction switch
        {
            HtmlDirection.RightToLeft => true,
            HtmlDirection.LeftToRight => false,
            _ => FirstStrongIsRtl(chunks, start, end),
        };
        _pendingSpace = false;
        _glued = false;
        for (int i = start; i < end && !Full; i++)
        {
            HtmlChunk chunk = chunks[i];
            if (chunk.Kind == HtmlChunkKind.Image)
            {
                PlaceImage(chunk);
            }
            else
            {
                PlaceText(chunk);
            }
        }
    }

    private static bool FirstStrongIsRtl(List<HtmlChunk> chunks, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            // An image's Text is its source, which says nothing about reading direction.
            if (chunks[i].Kind != HtmlChunkKind.Text)
            {
                continue;
            }

            foreach (char c in chunks[i].Text)
            {
                sbyte d = DirectionOf(c);
                if (d is Ltr or Rtl)
                {
                    return d == Rtl;
                }
            }
        }

        return false;
    }

    private void PlaceImage(HtmlChunk chunk)
    {
        HtmlImage image = _device.LoadImage(chunk.Text, chunk.Fps);
        // Both sides are used as divisors below, so neither may be 0.
        int iw = Math.Max(1, image.Width), ih = Math.Max(1, image.Height);

        // one side given: the other keeps the image's proportions
        int w = chunk.Width > 0 ? chunk.Width : chunk.Height > 0 ? Math.Max(1, (int)((long)iw * chunk.Height / ih)) : iw;
        // An image of 200 by 100 with only a width of 50 given gets 100 * 50 / 200 = 25 as its
        // height; the long product cannot overflow.
        int h = chunk.Height > 0 ? chunk.Height : chunk.Width > 0 ? Math.Max(1, (int)((long)ih * chunk.Width / iw)) : ih;
        var item = new Item { Chunk = chunk, Image = image, Text = chunk.Text, Width = w, Height = h, SpaceBefore = _pendingSpace && _items.Count > 0, Direction = Neutral };
        _pendingSpace = false;
        // A line may break on either side of an image, whatever stands next to it.
        Place(item, breakable: true);
        _glued = false;
    }

    private void PlaceText(HtmlChunk chunk)
    {
        HtmlFontMetrics font = _metrics(chunk.Style);
        string text = chunk.Text;
        int i = 0;
        while (i < text.Length && !Full)
        {
            char c = text[i];
            if (UIText.IsSpace(c))
            {
                _pendingSpace = true;
                _glued = false;
                i++;
                continue;
            }

            int start = i;
            int cp = UIText.CodePointAt(text, ref i);
            i++;
            bool cjk = UIText.IsCJK(cp);
            if (cjk)
            {
                // closing marks stay with the character they follow
                while (i < text.Length && !UIText.CJKSymbolCheck(text[i], cp))
                {
                    i++;
                }
            }
            else
            {
                // A word ends at a space or a CJK character, while a CJK character forms an item
                // with just the marks that follow it.
                while (i < text.Length && !UIText.IsSpace(text[i]) && !UIText.IsCJK(PeekCodePoint(text, i)))
                {
                    i++;
                }
            }

            string word = text[start..i];
            sbyte direction = WordDirection(word);
            // A word that starts with a Latin letter can still hold right-to-left letters, hence
            // the second test. The width is measured on the display text, because that is what
            // gets drawn.
            string display = direction == Rtl || HasRtl(word) ? BidiInterface.GetDisplay(word, _rtl ? 1 : 0) : word;
            // Only a word that directly continues one from an earlier chunk is kept from breaking:
            // in "wo" and a bold "rd" the second part is glued to the first.
            bool breakable = _pendingSpace || cjk || !_glued;
            var item = new Item
            {
                Chunk = chunk,
                Font = font,
                Text = display,
                Width = font.Width(display),
                Height = font.LineSpacing,
                SpaceBefore = _pendingSpace && _items.Count > 0,
                Direction = direction,
            };
            _pendingSpace = false;
            Place(item, breakable);
            _glued = !cjk;
        }

        Cut |= i < text.Length;
    }

    /// <summary>
    /// The position is a copy here, so looking ahead does not move the caller's.
    /// </summary>
    private static int PeekCodePoint(string text, int i) => UIText.CodePointAt(text, ref i);

    private void Place(Item item, bool breakable)
    {
        if (breakable)
        {
            _groupStart = _items.Count;
        }

        // A space is as wide as the font of the item before it says, or the item's own font after
        // an image. Add uses the same rule, and the two must agree or _x drifts from what was
        // tested here.
        int space = item.SpaceBefore ? _items[^1].Font?.Space ?? item.Font?.Space ?? 0 : 0;
        if (_items.Count > 0 && _x + space + item.Width > _maxWidth)
        {
            // For a breakable item the group is still empty, so nothing moves and the item simply
            // opens the next line. With "one", "wo" and a glued "rd" that does not fit,
            // _groupStart is 1 and "wo" moves down with it.
            if (_groupStart > 0)
            {
                // the unbreakable group this item belongs to moves to the next line whole
                int from = _groupStart;
                var moved = _items.GetRange(from, _items.Count - from);
                // The moved items have to leave before EndLine, which builds the line from all
                // that _items holds.
                _items.RemoveRange(from, moved.Count);
                EndLine(null);
                foreach (Item m in moved)
                {
                    Add(m, first: _items.Count == 0);
                }

                _groupStart = 0;
                space = item.SpaceBefore && _items.Count > 0 ? _items[^1].Font?.Space ?? 0 : 0;
                // Even on a fresh line the group and this item can be too wide together; then the
                // break falls between them after all.
                if (_items.Count > 0 && _x + space + item.Width > _maxWidth)
                {
                    EndLine(null);
                }
            }
            else
            {
                EndLine(null);
            }

            _groupStart = 0;
        }

        // Checked after the wrapping above, so an overlong word starts on a line of its own. An
        // image has no font and is placed whole even when it is wider than the line.
        if (_items.Count == 0 && item.Width > _maxWidth && item.Font is { } font)
        {
            Split(item, font);
            return;
        }

        Add(item, first: _items.Count == 0);
    }

    private void Add(Item item, bool first)
    {
        // A line does not begin with a space, also when an item that had one was moved down.
        if (first)
        {
            item.SpaceBefore = false;
        }
        else if (item.SpaceBefore)
        {
            _x += _items[^1].Font?.Space ?? item.Font?.Space ?? 0;
        }

        _items.Add(item);
        _x += item.Width;
    }

    // a word wider than the line is cut between characters, as many as fit on each line
    private void Split(Item item, HtmlFontMetrics font)
    {
        string text = item.Text;
        int start = 0, width = 0;
        for (int i = 0; i < text.Length && !Full; i++)
        {
            // A surrogate pair is measured and cut as one character.
            int length = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            int w = font.CharWidth(text, i, length);
            // The test on i puts at least one character on each line, even one wider than the
            // line. With a width of 25 and characters of 10, "abcde" becomes "ab", "cd" and "e".
            if (width + w > _maxWidth && i > start)
            {
                Add(item with { Text = text[start..i], Width = width }, first: true);
                EndLine(null);
                start = i;
                width = 0;
            }

            width += w;
            i += length - 1;
        }

        // The last part stays in the open line, so the words that follow can go on beside it.
        if (start < text.Length && !Full)
        {
            Add(item with { Text = text[start..], Width = width }, first: _items.Count == 0);
        }
    }

    /// <summary>
    /// Places the rule at _top without looking at _items, so the open line has to be ended first,
    /// as Run does.
    /// </summary>
    private void Rule(HtmlChunk chunk)
    {
        if (Full)
        {
            return;
        }

        var line = new HtmlLine(_top, chunk.Height, _rtl) { Width = _maxWidth };
        line.Pieces.Add(new HtmlPiece(HtmlPieceKind.Fill, chunk.Style, "", new HtmlRect(0, _top, _maxWidth, chunk.Height)));
        AddLine(line);
    }

    /// <summary>Ends the open line; true when a line was made.</summary>
    private bool EndLine(HtmlStyle? style, bool forceEmpty = false)
    {
        if (_items.Count == 0)
        {
            if (!forceEmpty || style is null || Full)
            {
                return false;
            }

            AddLine(new HtmlLine(_top, _metrics(style).LineSpacing, _rtl));
            return true;
        }

        // BuildPieces walks the order made here, and both read _items, which is why the list is
        // cleared only afterwards.
        VisualOrder();
        int height = 0;
        for (int k = 0; k < _items.Count; k++)
        {
            height = Math.Max(height, _items[k].Height);
        }

        var line = new HtmlLine(_top, height, _rtl);
        BuildPieces(line);
        int shift = _rtl && line.Width < _maxWidth ? _maxWidth - line.Width : 0;
        foreach (HtmlPiece piece in line.Pieces)
        {
            HtmlRect r = piece.Rect;
            // Pieces stand on the line's bottom edge: beside an image 40 high, text 16 high starts
            // 24 below the top.
            piece.Rect = new HtmlRect(r.X + shift, _top + height - r.Height, r.Width, r.Height);
        }

        _items.Clear();
        _x = 0;
        _groupStart = 0;
        AddLine(line);
        return true;
    }

    private void AddLine(HtmlLine line)
    {
        if (Full)
        {
            Cut = true;
            return;
        }

        Lines.Add(line);
        // Height leaves out the gap after the last line, while _top includes it: a line of 20 at 0
        // with a gap of 4 gives 20 and 24.
        Height = line.Top + line.Height;
        Widest = Math.Max(Widest, line.Width);
        _top = Height + _lineGap;
    }

    // the items' order on screen: levels as the paragraph's direction gives them, runs reversed from the highest level down
    private void VisualOrder()
    {
        _order.Clear();
        int baseLevel = _rtl ? 1 : 0, highest = baseLevel;
        for (int k = 0; k < _items.Count; k++)
        {
            _order.Add(k);
            Item it = _items[k];
            it.Level = LevelOf(it.Direction, baseLevel);
            _items[k] = it;
        }

        // a neutral between two runs of one level takes it; otherwise the paragraph's
        _before.Clear();
        int last = baseLevel;
        for (int k = 0; k < _items.Count; k++)
        {
            _before.Add(last);
            if (_items[k].Direction != Neutral)
            {
                last = _items[k].Level;
                highest = Math.Max(highest, last);
            }
        }

        // The second pass runs backwards, so last is now the level of the nearest item after that
        // is not neutral. Both ends of the line count as the paragraph's level.
        last = baseLevel;
        for (int k = _items.Count - 1; k >= 0; k--)
        {
            Item it = _items[k];
            if (it.Direction != Neutral)
            {
                last = it.Level;
                continue;
            }

            it.Level = _before[k] == last ? last : baseLevel;
            _items[k] = it;
        }

        // With every level at 0 the reading order is already the screen order.
        if (highest == 0)
        {
            return;
        }

        // In a right-to-left paragraph, items A B C D at levels 1 2 2 1 become A C B D at level 2
        // and D B C A at level 1, so B and C still read left to right.
        for (int level = highest; level >= 1; level--)
        {
            int k = 0;
            while (k < _order.Count)
            {
                if (_items[_order[k]].Level < level)
                {
                    k++;
                    continue;
                }

                int end = k;
                while (end < _order.Count && _items[_order[end]].Level >= level)
                {
                    end++;
                }

                _order.Reverse(k, end - k);
                k = end;
            }
        }
    }

    /// <summary>
    /// Numbers go with left-to-right words. In a right-to-left paragraph both get level 2, which
    /// reverses them twice and so keeps their own order.
    /// </summary>
    private static int LevelOf(sbyte direction, int baseLevel) => direction switch
    {
        Rtl => 1,
        Ltr or Number => baseLevel == 1 ? 2 : 0,
        _ => baseLevel,
    };

    /// <summary>
    /// Joins neighbours on screen into as few pieces as SamePiece allows. The y of each piece is 0
    /// here, until EndLine knows the line's height.
    /// </summary>
    private void BuildPieces(HtmlLine line)
    {
        int x = 0, k = 0;
        while (k < _order.Count)
        {
            int first = _order[k];
            Item head = _items[first];
            if (k > 0 && SpaceBetween(_order[k - 1], first))
            {
                x += _items[_order[k - 1]].Font?.Space ?? head.Font?.Space ?? 0;
            }

            if (head.Image is { } image)
            {
                line.Pieces.Add(new HtmlPiece(HtmlPieceKind.Image, head.Chunk.Style, head.Text, new HtmlRect(x, 0, head.Width, head.Height)) { Image = image });
                x += head.Width;
                k++;
                continue;
            }

            HtmlFontMetrics font = head.Font!;
            _text.Clear().Append(head.Text);
            int end = k + 1;
            while (end < _order.Count && SamePiece(head, _items[_order[end]]))
            {
                if (SpaceBetween(_order[end - 1], _order[end]))
                {
                    _text.Append(' ');
                }

                _text.Append(_items[_order[end]].Text);
                end++;
            }

            string text = end == k + 1 ? head.Text : _text.ToString();
            // Joined text is measured again as a whole, since its width may differ from the sum of
            // its words; line.Width can therefore differ from the _x that decided the wrapping.
            int width = end == k + 1 ? head.Width : font.Measure(text).Width;
            line.Pieces.Add(new HtmlPiece(HtmlPieceKind.Text, head.Chunk.Style, text, new HtmlRect(x, 0, width, font.LineSpacing)) { Font = font.Font });
            x += width;
            k = end;
        }

        line.Width = x;
    }

    /// <summary>
    /// A joined piece is drawn with the chunk style and font of its first item, so only items that
    /// share them may join.
    /// </summary>
    private bool SamePiece(in Item head, in Item next) =>
        next.Image is null && (ReferenceEquals(head.Chunk, next.Chunk) || (_merge && head.Chunk.Style == next.Chunk.Style));

    // visual neighbours are logical neighbours inside a run; at a run's edge any space between them counts
    private bool SpaceBetween(int a, int b)
    {
        // SpaceBefore speaks of the item before in reading order. For neighbours 3 and 2 both
        // tests look at item 3; for 0 and 3, at the edge of a reversed run, they look at items 3
        // and 1.
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        return _items[hi].SpaceBefore || _items[lo + 1].SpaceBefore;
    }

    private static sbyte WordDirection(string word)
    {
        bool number = false;
        foreach (char c in word)
        {
            sbyte d = DirectionOf(c);
            // The first letter with a direction decides: "3abc" is left to right, "123" a number
            // and "..." neutral.
            if (d is Ltr or Rtl)
            {
                return d;
            }

            number |= d == Number;
        }

        return number ? Number : Neutral;
    }

    private static sbyte DirectionOf(char c)
    {
        // ASCII is settled without the Unicode table.
        if (c < 0x80)
        {
            return char.IsAsciiLetter(c) ? Ltr : char.IsAsciiDigit(c) ? Number : Neutral;
        }

        return UnicodeCharMap.GetType(c) switch
        {
            BidiClass.L => Ltr,
            BidiClass.R or BidiClass.AL => Rtl,
            BidiClass.EN or BidiClass.AN => Number,
            _ => Neutral,
        };
    }

    private static bool HasRtl(string word)
    {
        foreach (char c in word)
        {
            // No right-to-left letter lies below U+0590, so Latin, Greek and Cyrillic text skips
            // the lookup.
            if (c >= 0x0590 && DirectionOf(c) == Rtl)
            {
                return true;
            }
        }

        return false;
    }
}
