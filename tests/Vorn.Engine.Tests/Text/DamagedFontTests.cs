/*
 * Tests that the font reader copes with damaged TrueType data. The tests copy the bytes of the
 * face, overwrite fields at offsets found through the table directory, and pass the result to
 * FontFace.Read. Damage to a shared structure must end in an InvalidDataException; damage to one
 * outline must cost only that glyph. A seeded run of random damage covers combinations that the
 * named cases do not. Table, UseSegments and Glyph give positions from the start of the file,
 * while PutLocation takes an offset within the outline table.
 */
using System.Buffers.Binary;
using System.Text;
using Vorn.Engine.Text;

namespace Vorn.Engine.Tests.Text;

/// <summary>
/// A real face (DejaVu Sans Mono, installed by scripts/setup.sh) damaged one structure at a time: the face
/// is refused with an error, or the one damaged glyph is left out while the rest of the face still draws.
/// </summary>
public sealed class DamagedFontTests
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";

    /// <summary>
    /// Shared by the tests in this class, so it must stay unchanged; damage goes into a Copy.
    /// </summary>
    private static readonly byte[] s_font = File.Exists(FontPath)
        ? File.ReadAllBytes(FontPath)
        : throw new FileNotFoundException("DejaVu Sans Mono is missing; scripts/setup.sh installs it", FontPath);

    private static byte[] Copy() => (byte[])s_font.Clone();

    // a table of the face: where it starts and how long it is
    private static (int Offset, int Length) Table(byte[] f, string tag)
    {
        uint wanted = BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(tag));
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per record: tag,
            // checksum, offset and length, four bytes each.
            Span<byte> r = f.AsSpan(12 + (i * 16), 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(r) == wanted)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]));
            }
        }

        throw new InvalidOperationException("no table " + tag);
    }

    private static ushort U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));

    /// <summary>
    /// The cast keeps the bit pattern, so signed fields can be set too: 0x8000 reads back as -32768
    /// and 0x7FFF as 32767.
    /// </summary>
    private static void Put16(byte[] f, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)value);

    private static void Put32(byte[] f, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), value);

    // every Unicode record of the character map points at the basic-plane (segment) subtable
    private static int UseSegments(byte[] f)
    {
        (int cmap, _) = Table(f, "cmap");
        // Relies on the face having a format 4 subtable; -1 only marks that none has been seen
        // yet.
        int count = U16(f, cmap + 2), segments = -1;
        for (int i = 0; i < count; i++)
        {
            int r = cmap + 4 + (i * 8);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(r + 4));
            if (U16(f, cmap + offset) == 4)
            {
                segments = offset;
            }
        }

        for (int i = 0; i < count; i++)
        {
            int r = cmap + 4 + (i * 8);
            if (U16(f, r) != 1)
            {
                Put32(f, r + 4, (uint)segments);
            }
        }

        return cmap + segments;
    }

    private static bool LongLocations(byte[] f) => U16(f, Table(f, "head").Offset + 50) == 1;

    private static void PutLocation(byte[] f, int glyph, int offset)
    {
        (int loca, _) = Table(f, "loca");
        if (LongLocations(f))
        {
            Put32(f, loca + (glyph * 4), (uint)offset);
        }
        else
        {
            // Short locations are stored halved, so the offset must be even: 100 is written as 50.
            Put16(f, loca + (glyph * 2), offset / 2);
        }
    }

    // where a glyph's outline starts in the file (the face uses long glyph locations or short ones)
    private static (int Start, int End) Glyph(byte[] f, int glyph)
    {
        (int loca, _) = Table(f, "loca");
        (int glyf, _) = Table(f, "glyf");
        bool longOffsets = LongLocations(f);
        // The location table has one entry more than there are glyphs, so glyph + 1 gives the end
        // even for the last glyph. Equal start and end mean a glyph with no outline.
        int At(int g) => longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + (g * 4))) : U16(f, loca + (g * 2)) * 2;
        return (glyf + At(glyph), glyf + At(glyph + 1));
    }

    /// <summary>
    /// Looks up the undamaged face, so the glyph number does not depend on what a test has already
    /// overwritten.
    /// </summary>
    private static int GlyphOf(int codePoint) => FontFace.Read(s_font).GlyphIndex(codePoint);

    // the first accented Latin letter drawn as a composite of other glyphs
    private static int FirstComposite(byte[] f)
    {
        for (int c = 0xC0; c < 0x180; c++)
        {
            (int start, int end) = Glyph(f, GlyphOf(c));
            // A negative contour count marks a composite. The length check comes first, because an
            // empty glyph has no header of its own and the bytes there belong to the next one.
            if (end > start && BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(start)) < 0)
            {
                return c;
            }
        }

        throw new InvalidOperationException("the face has no composite Latin letter");
    }

    public static TheoryData<string> Refused =>
    [
        "cut in half", "table count", "table past the end", "units per em", "no Unicode map", "map outside its table",
        "map format", "segment search fields", "segment count", "group count", "metrics count", "metrics cut short",
        "glyph locations backwards", "glyph location past the outlines", "collection face count", "collection face offset",
        "line of one unit", "line of ten ems", "glyph box far outside the em",
    ];

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_structure_refuses_the_face_with_an_error(string damage)
    {
        byte[] f = Copy();
        switch (damage)
        {
            case "cut in half": f = f[..(f.Length / 2)]; break;
            case "table count": Put16(f, 4, 0xFFFF); break;
            case "table past the end": Put32(f, 12 + 12, 0x7FFFFFFF); break;
            case "units per em": Put16(f, Table(f, "head").Offset + 18, 1); break;
            case "no Unicode map":
                (int cmap, _) = Table(f, "cmap");
                for (int i = 0; i < U16(f, cmap + 2); i++)
                {
                    Put16(f, cmap + 4 + (i * 8), 1);
                }

                break;
            // Index 4 picks the fifth map record. Its offset becomes the length of the table, so
            // the subtable would start at the first byte after it.
            case "map outside its table": Put32(f, Table(f, "cmap").Offset + 4 + (4 * 8) + 4, (uint)Table(f, "cmap").Length); break;
            case "map format": Put16(f, UseSegments(f), 6); break;
            case "segment search fields": Put16(f, UseSegments(f) + 8, 2); break;
            // The field holds twice the segment count: 0xFFFE means 32767 segments, whose four
            // 16-bit arrays need 262136 bytes.
            case "segment count": Put16(f, UseSegments(f) + 6, 0xFFFE); break;
            // Follows the fifth map record to its subtable, where byte 12 of a format 12 map is
            // the group count. At 12 bytes each, 0x00FFFFFF groups would need about 200 MB.
            case "group count": Put32(f, Table(f, "cmap").Offset + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Table(f, "cmap").Offset + 4 + (4 * 8) + 4)) + 12, 0x00FFFFFF); break;
            case "metrics count": Put16(f, Table(f, "hhea").Offset + 34, U16(f, Table(f, "maxp").Offset + 4) + 1); break;
            case "metrics cut short": Put16(f, Table(f, "maxp").Offset + 4, 0xFFFF); Put16(f, Table(f, "hhea").Offset + 34, 0xFFFF); break;
            case "glyph locations backwards": PutLocation(f, 2, 0); break;
            // The entry after the last glyph marks the end of the outlines. Adding 2 rather than 1
            // keeps the offset even for short locations.
            case "glyph location past the outlines": PutLocation(f, U16(f, Table(f, "maxp").Offset + 4), Table(f, "glyf").Length + 2); break;
            // four bytes of the line header: ascender 1, descender 0 (rasterising one glyph at 20 px then took gigabytes)
            case "line of one unit": Put16(f, Table(f, "hhea").Offset + 4, 1); Put16(f, Table(f, "hhea").Offset + 6, 0); break;
            case "line of ten ems": Put16(f, Table(f, "hhea").Offset + 4, 10 * U16(f, Table(f, "head").Offset + 18)); Put16(f, Table(f, "hhea").Offset + 6, 0); break;
            case "glyph box far outside the em": Put16(f, Table(f, "head").Offset + 38, 0x8000); Put16(f, Table(f, "head").Offset + 42, 0x7FFF); break;
            case "collection face count": f = Collection(f, 1_000_000, 16); break;
            case "collection face offset": f = Collection(f, 1, (uint)f.Length + 100); break;
            default: throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }

        // Assert.Throws wants exactly this type, so an index or overflow error leaking from the
        // reader fails the test.
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => FontFace.Read(f));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    // the face wrapped in a collection header with the given face count and first face offset
    private static byte[] Collection(byte[] face, uint count, uint offset)
    {
        // The 16 bytes are tag, version, face count and one face offset. The face's own table
        // offsets are not moved here; a caller that wants a readable collection must add 16 to
        // each.
        byte[] f = new byte[16 + face.Length];
        Put32(f, 0, 0x74746366);
        Put32(f, 4, 0x00010000);
        Put32(f, 8, count);
        Put32(f, 12, offset);
        face.CopyTo(f, 16);
        return f;
    }

    [Fact]
    public void An_undamaged_face_reads_through_either_character_map_and_as_a_collection_member()
    {
        FontFace plain = FontFace.Read(Copy());
        Assert.Equal("DejaVu Sans Mono", plain.FamilyName);
        Assert.True(plain.HasGlyph('A') && plain.HasGlyph(0x0416));

        byte[] segments = Copy();
        UseSegments(segments);
        FontFace viaSegments = FontFace.Read(segments);
        Assert.Equal(plain.GlyphIndex('A'), viaSegments.GlyphIndex('A'));

        // a collection's face is copied out with its table offsets moved
        byte[] collection = Collection(Copy(), 1, 16);
        for (int i = 0; i < U16(s_font, 4); i++)
        {
            // Skips the collection header (16), the face header (12) and the earlier records to
            // the offset field at byte 8. Offsets in a collection count from the start of the
            // file, hence the added 16.
            int r = 16 + 12 + (i * 16) + 8;
            Put32(collection, r, BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(r)) + 16);
        }

        FontFace member = FontFace.Read(collection);
        Assert.Equal(plain.GlyphIndex('Z'), member.GlyphIndex('Z'));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(member.Data));
    }

    public static TheoryData<string> GlyphDamage => ["points past the record", "huge box", "flags past the record", "composite holds itself", "composite by points"];

    [Theory]
    [MemberData(nameof(GlyphDamage))]
    public void A_damaged_glyph_is_left_out_and_the_rest_of_the_face_still_draws(string damage)
    {
        byte[] f = Copy();
        bool composite = damage.StartsWith("composite", StringComparison.Ordinal);
        int codePoint = composite ? FirstComposite(f) : 'A';
        int glyph = GlyphOf(codePoint);
        (int start, int end) = Glyph(f, glyph);
        short contours = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(start));
        Assert.True(composite ? contours < 0 : contours > 0, $"glyph of U+{codePoint:X4} has {contours} contours");
        switch (damage)
        {
            // The end points of the contours follow the 10-byte glyph header. Making the last one
            // 0xFFFE claims 65535 points.
            case "points past the record": Put16(f, start + 10 + ((contours - 1) * 2), 0xFFFE); break;
            case "huge box": Put16(f, start + 2, 0x8000); Put16(f, start + 4, 0x8000); Put16(f, start + 6, 0x7FFF); Put16(f, start + 8, 0x7FFF); break;
            // The instruction length follows the end points. Set to the size of the whole record,
            // it pushes the flags past the record's end.
            case "flags past the record": Put16(f, start + 10 + (contours * 2), end - start); break;
            // The first component record starts at byte 10 with its flags; the glyph number at
            // byte 12 now names the composite itself.
            case "composite holds itself": Put16(f, start + 12, glyph); break;
            // Clearing the flag of value 2 says the component is placed by matching point numbers
            // instead of by an x and y offset.
            case "composite by points": Put16(f, start + 10, U16(f, start + 10) & ~2); break;
            default: throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }

        FontFace face = FontFace.Read(f);
        Assert.False(face.HasGlyph(codePoint));
        Assert.True(face.HasGlyph('B') && face.HasGlyph('z'));
    }

    /// <summary>A glyph whose bitmap would pass the largest atlas is left to the next face; the others still draw.</summary>
    [Fact]
    public void A_glyph_too_large_to_rasterise_at_a_pixel_height_is_left_to_the_next_face()
    {
        FontFace face = FontFace.Read(Copy());
        Assert.True(face.FitsBitmap('A', 20) && face.FitsBitmap('A', 1024));

        // a tall box on one glyph, still within the check of its outline (32 square ems), needs a bitmap past 4096 pixels at the largest height
        byte[] f = Copy();
        (int start, _) = Glyph(f, GlyphOf('A'));
        int em = U16(f, Table(f, "head").Offset + 18);
        // The new box is half an em wide and 5 ems tall, 2.5 square ems, so only its height in
        // pixels can be the reason for a refusal.
        Put16(f, start + 4, 0);
        Put16(f, start + 8, 5 * em);
        Put16(f, start + 2, 0);
        Put16(f, start + 6, em / 2);
        FontFace tall = FontFace.Read(f);
        Assert.True(tall.FitsBitmap('A', 20));
        Assert.False(tall.FitsBitmap('A', 1024));
        Assert.True(tall.FitsBitmap('B', 1024));
    }

    /// <summary>Seeded damage to the face's tables: each read refuses the face or gives one whose glyphs pass their checks, within the bound.</summary>
    [Fact]
    public void Mutated_faces_are_refused_or_give_glyphs_of_sane_bitmap_sizes()
    {
        var random = new Random(1977);
        string[] tags = ["head", "hhea", "maxp", "cmap", "loca", "glyf", "hmtx"];
        var outcomes = new int[2];
        for (int round = 0; round < 200; round++)
        {
            byte[] f = Copy();
            (int offset, int length) = Table(f, tags[round % tags.Length]);
            int count = 1 + random.Next(4);
            for (int i = 0; i < count; i++)
            {
                int at = offset + random.Next(Math.Min(length, 4096));
                // Flips one bit, writes a random byte or writes 0xFF. A random byte may equal the
                // old one, so a round can leave the face intact.
                f[at] = random.Next(3) switch { 0 => (byte)(f[at] ^ (1 << random.Next(8))), 1 => (byte)random.Next(256), _ => 0xFF };
            }

            int r = round;
            bool read = Vorn.TestSupport.WorkBound.Run(() =>
            {
                FontFace face;
                try
                {
                    face = FontFace.Read(f);
                }
                catch (InvalidDataException)
                {
                    return false;
                }

                Assert.InRange(face.Ascender - face.Descender, face.UnitsPerEm / 4, 8 * face.UnitsPerEm);
                foreach (int c in "AZaz09\u0416")
                {
                    if (face.HasGlyph(c) && face.FitsBitmap(c, 1024))
                    {
                        // A line of a quarter em, the least allowed above, stretched to 1024
                        // pixels makes the em 4096 pixels.
                        Assert.True(face.ScaleForPixelHeight(1024) * face.UnitsPerEm <= 4096, $"round {r}");
                    }
                }

                return true;
            }, $"font round {round}");
            outcomes[read ? 1 : 0]++;
        }

        Assert.True(outcomes[0] > 0 && outcomes[1] > 0, $"{outcomes[0]} refused, {outcomes[1]} read");
    }
}
