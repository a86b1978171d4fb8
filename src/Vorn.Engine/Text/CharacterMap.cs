using System.Buffers.Binary;

namespace Vorn.Engine.Text;

/// <summary>A face's character-to-glyph map, from its Unicode "cmap" subtable (segment or group format).</summary>
/// <remarks>Any thread; immutable. Lookups are binary searches over the segments, with no allocation.</remarks>
internal sealed class CharacterMap
{
    private const int MaxGroups = 1 << 20;
    private const int NoRange = int.MinValue;

    // one range per segment: [start, end] maps to (code + delta) or through the glyph array at offset
    private readonly uint[] _starts;
    private readonly uint[] _ends;
    private readonly int[] _deltas;
    private readonly int[] _arrayOffsets;
    private readonly ushort[] _glyphArray;
    private readonly bool _sequential;

    private CharacterMap(uint[] starts, uint[] ends, int[] deltas, int[] arrayOffsets, ushort[] glyphArray, bool sequential)
    {
        _starts = starts;
        _ends = ends;
        _deltas = deltas;
        _arrayOffsets = arrayOffsets;
        _glyphArray = glyphArray;
        _sequential = sequential;
    }

    /// <summary>The glyph of a character; 0 (the missing glyph) when the face has none.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (codePoint < 0)
        {
            return 0;
        }

        uint c = (uint)codePoint;
        int lo = 0, hi = _ends.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_ends[mid] < c)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        if (lo >= _ends.Length || _starts[lo] > c)
        {
            return 0;
        }

        if (_sequential)
        {
            return (int)(_deltas[lo] + (c - _starts[lo]));
        }

        if (_arrayOffsets[lo] == NoRange)
        {
            return (int)((c + (uint)_deltas[lo]) & 0xFFFF);
        }

        int at = _arrayOffsets[lo] + (int)(c - _starts[lo]);
        if ((uint)at >= (uint)_glyphArray.Length || _glyphArray[at] == 0)
        {
            return 0;
        }

        return (_glyphArray[at] + _deltas[lo]) & 0xFFFF;
    }

    /// <summary>
    /// Reads the Unicode subtable a rasteriser takes: the last record for Unicode (platform 0, or Windows
    /// with the basic or full repertoire). It must lie inside the table and be a whole segment (format 4) or
    /// group (format 12) subtable, since the rasteriser reads the one it takes without checks of its own.
    /// </summary>
    public static CharacterMap Read(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + (count * 8) > cmap.Length)
        {
            throw new InvalidDataException($"{count} character map records do not fit the table");
        }

        long chosen = -1;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> r = cmap.Slice(4 + (i * 8), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                chosen = BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            }
        }

        if (chosen < 0)
        {
            throw new InvalidDataException("the face has no Unicode character map");
        }

        if (chosen + 4 > cmap.Length)
        {
            throw new InvalidDataException("the Unicode character map lies outside its table");
        }

        ReadOnlySpan<byte> table = cmap[(int)chosen..];
        int format = BinaryPrimitives.ReadUInt16BigEndian(table);
        return format switch
        {
            4 => ReadSegments(table),
            12 => ReadGroups(table),
            _ => throw new InvalidDataException($"character map format {format} is not supported"),
        };
    }

    private static CharacterMap ReadSegments(ReadOnlySpan<byte> t)
    {
        if (t.Length < 14)
        {
            throw new InvalidDataException("the character map is cut short");
        }

        // the declared length is 16 bits and wraps on large tables; the rest of the character map bounds the reads
        int length = t.Length;
        int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        int ends = 14, starts = ends + (segments * 2) + 2, deltas = starts + (segments * 2), ranges = deltas + (segments * 2);
        int glyphs = ranges + (segments * 2);
        if (segments == 0 || glyphs > length)
        {
            throw new InvalidDataException("the character map's segments do not fit");
        }

        // a rasteriser's binary search steps by these, so they must be the ones the segment count gives
        int power = 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)segments));
        int searchRange = BinaryPrimitives.ReadUInt16BigEndian(t[8..]), entrySelector = BinaryPrimitives.ReadUInt16BigEndian(t[10..]);
        int rangeShift = BinaryPrimitives.ReadUInt16BigEndian(t[12..]);
        if (searchRange != 2 * power || entrySelector != System.Numerics.BitOperations.Log2((uint)power) || rangeShift != (2 * segments) - (2 * power))
        {
            throw new InvalidDataException("the character map's search fields do not match its segments");
        }

        var s = new uint[segments];
        var e = new uint[segments];
        var d = new int[segments];
        var a = new int[segments];
        ushort[] array = new ushort[(length - glyphs) / 2];
        for (int i = 0; i < array.Length; i++)
        {
            array[i] = BinaryPrimitives.ReadUInt16BigEndian(t[(glyphs + (i * 2))..]);
        }

        for (int i = 0; i < segments; i++)
        {
            e[i] = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + (i * 2))..]);
            s[i] = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + (i * 2))..]);
            d[i] = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + (i * 2))..]);
            int range = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + (i * 2))..]);

            // the range offset counts from its own place in the file; turn it into an index of the glyph array
            a[i] = range == 0 ? NoRange : (ranges + (i * 2) + range - glyphs) / 2;
            if (range != 0 && s[i] <= e[i] && ranges + (i * 2) + range + (2 * (e[i] - s[i])) + 2 > length)
            {
                throw new InvalidDataException($"segment {i} of the character map reads past its table");
            }
        }

        return new CharacterMap(s, e, d, a, array, sequential: false);
    }

    private static CharacterMap ReadGroups(ReadOnlySpan<byte> t)
    {
        if (t.Length < 16)
        {
            throw new InvalidDataException("the character map is cut short");
        }

        uint groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        if (groups > MaxGroups || 16 + (groups * 12) > t.Length)
        {
            throw new InvalidDataException($"{groups} character groups do not fit");
        }

        var s = new uint[groups];
        var e = new uint[groups];
        var d = new int[groups];
        for (int i = 0; i < groups; i++)
        {
            ReadOnlySpan<byte> g = t.Slice(16 + (i * 12), 12);
            s[i] = BinaryPrimitives.ReadUInt32BigEndian(g);
            e[i] = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            d[i] = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(g[8..]), int.MaxValue);
        }

        return new CharacterMap(s, e, d, [], [], sequential: true);
    }
}
