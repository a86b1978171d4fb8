using System.Buffers.Binary;
using System.Text;

namespace Vorn.Engine.Text;

/// <summary>
/// One face of a TrueType or OpenType file (or of a collection): which characters it has, its vertical
/// metrics, its family and style names, and the face as a file of its own for a rasteriser.
/// </summary>
/// <remarks>
/// Any thread; immutable once read. Every offset and length read from the file is checked against the
/// file's size, so a damaged file gives an error, never an exception from deep inside.
/// </remarks>
public sealed class FontFace
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int MaxTables = 256;
    private const int MaxFaces = 1024;

    /// <summary>Widest or tallest bitmap one glyph may be rasterised to: the largest glyph atlas.</summary>
    public const int MaxGlyphSide = 4096;

    /// <summary>Most pixels of one glyph's bitmap (4 MiB of coverage).</summary>
    public const long MaxGlyphPixels = 4L * 1024 * 1024;

    private readonly CharacterMap _cmap;
    private readonly GlyphOutlines? _outlines;

    // the box round every glyph, from the header, in font units
    private readonly (int Width, int Height) _box;

    private FontFace(byte[] data, CharacterMap cmap, GlyphOutlines? outlines, int glyphCount, string family, string style, int unitsPerEm,
        int ascender, int descender, int lineGap, (int Width, int Height) box)
    {
        _box = box;
        Data = data;
        _cmap = cmap;
        _outlines = outlines;
        GlyphCount = glyphCount;
        FamilyName = family;
        StyleName = style;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    /// <summary>The face as a single-face font file (a copy of its tables when it came from a collection).</summary>
    public byte[] Data { get; }

    public string FamilyName { get; }

    public string StyleName { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>The glyph a character maps to; 0 (the missing glyph) when it maps to none.</summary>
    public int GlyphIndex(int codePoint) => _cmap.GlyphIndex(codePoint);

    /// <summary>How many glyphs the face holds.</summary>
    public int GlyphCount { get; }

    /// <summary>
    /// Whether the face draws the character: it maps to a glyph of the face other than the missing-glyph
    /// box, and that glyph's outline is sound (a damaged one is left to the next face).
    /// </summary>
    public bool HasGlyph(int codePoint)
    {
        int glyph = _cmap.GlyphIndex(codePoint);
        return glyph > 0 && glyph < GlyphCount && (_outlines is null || _outlines.IsSound(glyph));
    }

    /// <summary>
    /// Whether the character's glyph, rasterised for a line <paramref name="pixelHeight"/> pixels high, stays
    /// within <see cref="MaxGlyphSide"/> and <see cref="MaxGlyphPixels"/>; a larger one is left to the next face.
    /// </summary>
    public bool FitsBitmap(int codePoint, int pixelHeight)
    {
        int glyph = _cmap.GlyphIndex(codePoint);
        (int width, int height) = _outlines is not null && _outlines.TryBox(glyph, out int w, out int h) ? (w, h) : _box;
        double scale = ScaleForPixelHeight(pixelHeight);
        double side = Math.Max(width, height) * scale;
        return side <= MaxGlyphSide && (((width * scale) + 2) * ((height * scale) + 2)) <= MaxGlyphPixels;
    }

    /// <summary>Pixels per font unit when a line (ascender to descender) is <paramref name="pixelHeight"/> high.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / Math.Max(1, Ascender - Descender);

    /// <summary>How many faces a file holds: the count of a collection, else 1; 0 when it is no font file.</summary>
    public static int CountFaces(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12)
        {
            return 0;
        }

        if (BinaryPrimitives.ReadUInt32BigEndian(file) != CollectionTag)
        {
            return 1;
        }

        uint count = BinaryPrimitives.ReadUInt32BigEndian(file[8..]);
        return count is > 0 and <= MaxFaces && 12 + (count * 4) <= file.Length ? (int)count : 0;
    }

    /// <summary>Reads face <paramref name="index"/> of a font file or collection.</summary>
    /// <exception cref="InvalidDataException">The data is no font, or the face is damaged or missing.</exception>
    public static FontFace Read(byte[] file, int index = 0)
    {
        ArgumentNullException.ThrowIfNull(file);
        int faces = CountFaces(file);
        if (faces == 0)
        {
            throw new InvalidDataException("not a font file");
        }

        if ((uint)index >= (uint)faces)
        {
            throw new InvalidDataException($"face {index} is not in a file of {faces}");
        }

        bool collection = BinaryPrimitives.ReadUInt32BigEndian(file) == CollectionTag;
        int start = collection ? (int)Check(BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + (index * 4))), 12, file.Length) : 0;
        Table[] tables = ReadDirectory(file, start);
        byte[] data = collection ? Standalone(file, start, tables) : file;
        if (collection)
        {
            tables = ReadDirectory(data, 0);
        }

        ReadOnlySpan<byte> head = Find(data, tables, "head", 54);
        ReadOnlySpan<byte> hhea = Find(data, tables, "hhea", 36);
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        if (unitsPerEm is < 16 or > 16384)
        {
            throw new InvalidDataException($"units per em {unitsPerEm} is out of range");
        }

        short ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        short descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        short lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        (int, int) box = CheckDrawable(head, unitsPerEm, ascender, descender);
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(Find(data, tables, "maxp", 6)[4..]);
        CheckMetrics(data, tables, hhea, glyphs);
        GlyphOutlines? outlines = Outlines(data, tables, head, glyphs, unitsPerEm);
        var cmap = CharacterMap.Read(Find(data, tables, "cmap", 4));
        (string family, string style) = TryFind(data, tables, "name", out ReadOnlySpan<byte> name) ? Names(name) : ("", "");
        return new FontFace(data, cmap, outlines, glyphs, family, style, unitsPerEm, ascender, descender, lineGap, box);
    }

    public override string ToString() => FamilyName + " " + StyleName;

    private readonly record struct Table(uint Tag, int Offset, int Length);

    /// <summary>
    /// A rasteriser scales glyphs by the line (ascender to descender): a line of a unit or two blows a glyph
    /// up to gigabytes. Faces of real scripts keep their lines within 1 to 3 ems and their glyphs within
    /// 9 ems across and 5 high; a line outside a quarter to 8 ems, or a box round the glyphs over 32 ems wide
    /// or 16 high, cannot be drawn. Returns the box's width and height in font units.
    /// </summary>
    private static (int Width, int Height) CheckDrawable(ReadOnlySpan<byte> head, int unitsPerEm, int ascender, int descender)
    {
        int line = ascender - descender;
        if (line * 4 < unitsPerEm || line > 8 * unitsPerEm)
        {
            throw new InvalidDataException($"a line of {line} units cannot be drawn at {unitsPerEm} units per em");
        }

        int width = BinaryPrimitives.ReadInt16BigEndian(head[40..]) - BinaryPrimitives.ReadInt16BigEndian(head[36..]);
        int height = BinaryPrimitives.ReadInt16BigEndian(head[42..]) - BinaryPrimitives.ReadInt16BigEndian(head[38..]);
        if (width < 0 || height < 0 || width > 32 * unitsPerEm || height > 16 * unitsPerEm)
        {
            throw new InvalidDataException($"a glyph box of {width} x {height} units is far outside {unitsPerEm} units per em");
        }

        return (width, height);
    }

    // the horizontal metrics a rasteriser reads for every glyph of the face
    private static void CheckMetrics(byte[] data, Table[] tables, ReadOnlySpan<byte> hhea, int glyphs)
    {
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (glyphs == 0 || longMetrics == 0 || longMetrics > glyphs)
        {
            throw new InvalidDataException($"{longMetrics} horizontal metrics do not fit {glyphs} glyphs");
        }

        ReadOnlySpan<byte> hmtx = Find(data, tables, "hmtx", 4);
        if ((4L * longMetrics) + (2L * (glyphs - longMetrics)) > hmtx.Length)
        {
            throw new InvalidDataException("the horizontal metrics are cut short");
        }
    }

    // TrueType outlines are checked glyph by glyph before use; compact (CFF) outlines are read by the rasteriser within their own bounds
    private static GlyphOutlines? Outlines(byte[] data, Table[] tables, ReadOnlySpan<byte> head, int glyphs, int unitsPerEm)
    {
        uint glyfTag = Tag("glyf");
        foreach (Table t in tables)
        {
            if (t.Tag == glyfTag)
            {
                int format = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
                return GlyphOutlines.Read(data, t.Offset, t.Length, Find(data, tables, "loca", 2), glyphs, format, unitsPerEm);
            }
        }

        if (!TryFind(data, tables, "CFF ", out _))
        {
            throw new InvalidDataException("the face has no outlines");
        }

        return null;
    }

    private static uint Tag(string tag) => BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(tag));

    private static uint Check(uint value, int min, int max) =>
        value >= min && value <= max ? value : throw new InvalidDataException($"offset {value} is outside the file");

    private static Table[] ReadDirectory(byte[] file, int start)
    {
        if (start + 12 > file.Length)
        {
            throw new InvalidDataException("the table directory is cut short");
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(start + 4));
        if (count is 0 or > MaxTables || start + 12 + (count * 16) > file.Length)
        {
            throw new InvalidDataException($"{count} tables do not fit the file");
        }

        var tables = new Table[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> r = file.AsSpan(start + 12 + (i * 16), 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            if ((ulong)offset + length > (ulong)file.Length)
            {
                throw new InvalidDataException($"table {i} lies outside the file");
            }

            tables[i] = new Table(BinaryPrimitives.ReadUInt32BigEndian(r), (int)offset, (int)length);
        }

        return tables;
    }

    // a rasteriser reads a face from the start of its data, so a collection's face gets a file of its own
    private static byte[] Standalone(byte[] file, int start, Table[] tables)
    {
        long size = 12 + (tables.Length * 16);
        foreach (Table t in tables)
        {
            size += (t.Length + 3) & ~3;
        }

        // a face's tables do not overlap, so together they are never larger than the file
        if (size > file.Length + 12 + (tables.Length * 20))
        {
            throw new InvalidDataException($"the face's tables add up to {size} bytes, more than the file holds");
        }

        byte[] data = new byte[size];
        file.AsSpan(start, 12).CopyTo(data);
        int at = 12 + (tables.Length * 16);
        for (int i = 0; i < tables.Length; i++)
        {
            Table t = tables[i];
            Span<byte> record = data.AsSpan(12 + (i * 16), 16);
            file.AsSpan(start + 12 + (i * 16), 8).CopyTo(record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)t.Length);
            file.AsSpan(t.Offset, t.Length).CopyTo(data.AsSpan(at));
            at += (t.Length + 3) & ~3;
        }

        return data;
    }

    private static bool TryFind(byte[] data, Table[] tables, string tag, out ReadOnlySpan<byte> table)
    {
        uint wanted = Tag(tag);
        foreach (Table t in tables)
        {
            if (t.Tag == wanted)
            {
                table = data.AsSpan(t.Offset, t.Length);
                return true;
            }
        }

        table = default;
        return false;
    }

    private static ReadOnlySpan<byte> Find(byte[] data, Table[] tables, string tag, int minLength)
    {
        if (!TryFind(data, tables, tag, out ReadOnlySpan<byte> table))
        {
            throw new InvalidDataException($"the face has no '{tag}' table");
        }

        return table.Length >= minLength ? table : throw new InvalidDataException($"the '{tag}' table is cut short");
    }

    // the typographic family (16, 17) wins over the plain one (1, 2); Windows names (UTF-16) over Mac ones
    private static (string Family, string Style) Names(ReadOnlySpan<byte> name)
    {
        if (name.Length < 6)
        {
            return ("", "");
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(name[2..]);
        int strings = BinaryPrimitives.ReadUInt16BigEndian(name[4..]);
        string family = "", style = "", typoFamily = "", typoStyle = "";
        for (int i = 0; i < count && 6 + (i * 12) + 12 <= name.Length; i++)
        {
            ReadOnlySpan<byte> r = name.Slice(6 + (i * 12), 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
            int id = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
            int offset = strings + BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            if (platform != 3 || language != 0x409 || id is not (1 or 2 or 16 or 17) || offset + length > name.Length)
            {
                continue;
            }

            string text = Encoding.BigEndianUnicode.GetString(name.Slice(offset, length));
            switch (id)
            {
                case 1: family = text; break;
                case 2: style = text; break;
                case 16: typoFamily = text; break;
                default: typoStyle = text; break;
            }
        }

        return (typoFamily.Length > 0 ? typoFamily : family, typoStyle.Length > 0 ? typoStyle : style);
    }
}
