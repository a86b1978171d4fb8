using System.Buffers.Binary;

namespace Vorn.Engine.Text;

/// <summary>
/// The TrueType outlines of a face ("loca" and "glyf") as a rasteriser walks them, checked before it
/// does: a glyph is sound when every byte its outline names lies inside its own record, its points and
/// flags add up, its box is of a sane size, and its parts (for a composite glyph) are sound glyphs of the
/// face no more than a few levels deep. A rasteriser trusts these structures, so a glyph that is not
/// sound is never handed to one.
/// </summary>
/// <remarks>
/// Any thread. Each glyph is checked once, on first ask; threads that race compute the same answer.
/// </remarks>
internal sealed class GlyphOutlines
{
    private const int MaxDepth = 8;
    private const byte Unknown = 0, Sound = 1, Damaged = 2;

    private readonly byte[] _data;
    private readonly int _glyf;
    private readonly int[] _offsets;
    private readonly int _unitsPerEm;
    private readonly byte[] _state;

    private GlyphOutlines(byte[] data, int glyf, int[] offsets, int unitsPerEm)
    {
        _data = data;
        _glyf = glyf;
        _offsets = offsets;
        _unitsPerEm = unitsPerEm;
        _state = new byte[offsets.Length - 1];
    }

    /// <summary>Reads the glyph locations: one more than the face has glyphs, each inside "glyf" and none before the one ahead of it.</summary>
    /// <exception cref="InvalidDataException">The locations do not fit the face.</exception>
    public static GlyphOutlines Read(byte[] data, int glyfOffset, int glyfLength, ReadOnlySpan<byte> loca, int numGlyphs, int locaFormat, int unitsPerEm)
    {
        if (locaFormat is not (0 or 1))
        {
            throw new InvalidDataException($"glyph location format {locaFormat} is unknown");
        }

        int size = locaFormat == 0 ? 2 : 4;
        if ((long)(numGlyphs + 1) * size > loca.Length)
        {
            throw new InvalidDataException($"the glyph locations are cut short for {numGlyphs} glyphs");
        }

        var offsets = new int[numGlyphs + 1];
        long previous = 0;
        for (int i = 0; i <= numGlyphs; i++)
        {
            long at = locaFormat == 0 ? BinaryPrimitives.ReadUInt16BigEndian(loca[(i * 2)..]) * 2L : BinaryPrimitives.ReadUInt32BigEndian(loca[(i * 4)..]);
            if (at < previous || at > glyfLength)
            {
                throw new InvalidDataException($"glyph {i} lies outside the glyph table");
            }

            offsets[i] = (int)at;
            previous = at;
        }

        return new GlyphOutlines(data, glyfOffset, offsets, unitsPerEm);
    }

    public int GlyphCount => _state.Length;

    /// <summary>The glyph's box in font units; false for an empty glyph or one outside the table.</summary>
    public bool TryBox(int glyph, out int width, out int height)
    {
        width = height = 0;
        if ((uint)glyph >= (uint)_state.Length || _offsets[glyph + 1] - _offsets[glyph] < 10)
        {
            return false;
        }

        ReadOnlySpan<byte> g = _data.AsSpan(_glyf + _offsets[glyph], 10);
        width = BinaryPrimitives.ReadInt16BigEndian(g[6..]) - BinaryPrimitives.ReadInt16BigEndian(g[2..]);
        height = BinaryPrimitives.ReadInt16BigEndian(g[8..]) - BinaryPrimitives.ReadInt16BigEndian(g[4..]);
        return true;
    }

    /// <summary>Whether the glyph can be handed to a rasteriser; an empty glyph (a space) is sound.</summary>
    public bool IsSound(int glyph) => (uint)glyph < (uint)_state.Length && Check(glyph, 0);

    private bool Check(int glyph, int depth)
    {
        byte state = _state[glyph];
        if (state != Unknown)
        {
            return state == Sound;
        }

        if (depth > MaxDepth)
        {
            // deeper than any real font nests, or a glyph that holds itself
            return false;
        }

        bool sound = Walk(glyph, depth);
        _state[glyph] = sound ? Sound : Damaged;
        return sound;
    }

    private bool Walk(int glyph, int depth)
    {
        int start = _offsets[glyph], end = _offsets[glyph + 1];
        if (start == end)
        {
            return true;
        }

        ReadOnlySpan<byte> g = _data.AsSpan(_glyf + start, end - start);
        if (g.Length < 10 || !SaneBox(g))
        {
            return false;
        }

        short contours = BinaryPrimitives.ReadInt16BigEndian(g);
        return contours switch
        {
            > 0 => SimpleFits(g, contours),
            < 0 => CompositeFits(g, depth),
            _ => true,
        };
    }

    // at most 32 square ems (the widest ligatures take about 12), so a rasterised glyph stays a bitmap of sane size
    private bool SaneBox(ReadOnlySpan<byte> g)
    {
        int xMin = BinaryPrimitives.ReadInt16BigEndian(g[2..]), yMin = BinaryPrimitives.ReadInt16BigEndian(g[4..]);
        int xMax = BinaryPrimitives.ReadInt16BigEndian(g[6..]), yMax = BinaryPrimitives.ReadInt16BigEndian(g[8..]);
        long em = _unitsPerEm;
        return xMax >= xMin && yMax >= yMin && (long)(xMax - xMin) * (yMax - yMin) <= 32 * em * em;
    }

    private static bool SimpleFits(ReadOnlySpan<byte> g, int contours)
    {
        int at = 10 + (2 * contours);
        if (at + 2 > g.Length)
        {
            return false;
        }

        int points = BinaryPrimitives.ReadUInt16BigEndian(g[(at - 2)..]) + 1;
        int instructions = BinaryPrimitives.ReadUInt16BigEndian(g[at..]);
        at += 2 + instructions;

        // the flags, each possibly repeated, then one or two bytes a coordinate unless it repeats the last
        Span<byte> flags = points <= 1024 ? stackalloc byte[points] : new byte[points];
        for (int i = 0; i < points;)
        {
            if (at >= g.Length)
            {
                return false;
            }

            byte flag = g[at++];
            int repeat = 0;
            if ((flag & 8) != 0)
            {
                if (at >= g.Length)
                {
                    return false;
                }

                repeat = g[at++];
            }

            for (int k = 0; k <= repeat && i < points; k++)
            {
                flags[i++] = flag;
            }
        }

        long coordinates = 0;
        foreach (byte flag in flags)
        {
            coordinates += (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
            coordinates += (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
        }

        return at + coordinates <= g.Length;
    }

    private bool CompositeFits(ReadOnlySpan<byte> g, int depth)
    {
        const int ArgsAreWords = 1, ArgsAreOffsets = 2, HasScale = 8, MoreComponents = 32, HasXYScale = 64, HasTwoByTwo = 128;
        int at = 10;
        int flags;
        do
        {
            if (at + 4 > g.Length)
            {
                return false;
            }

            flags = BinaryPrimitives.ReadUInt16BigEndian(g[at..]);
            int part = BinaryPrimitives.ReadUInt16BigEndian(g[(at + 2)..]);
            at += 4;

            // parts placed by matching points are not supported by the rasteriser
            if ((flags & ArgsAreOffsets) == 0)
            {
                return false;
            }

            at += (flags & ArgsAreWords) != 0 ? 4 : 2;
            at += (flags & HasScale) != 0 ? 2 : (flags & HasXYScale) != 0 ? 4 : (flags & HasTwoByTwo) != 0 ? 8 : 0;
            if (at > g.Length || part >= _state.Length || !Check(part, depth + 1))
            {
                return false;
            }
        }
        while ((flags & MoreComponents) != 0);

        return true;
    }
}
