/*
 * Reads a real font with FontFace.Read and draws its letters with RaylibGlyphRasterizer, first
 * intact and then with bytes overwritten at random. Regions locates the tables and letter outlines
 * in the intact file, so that the damage lands on bytes that matter. A damaged round either ends
 * in InvalidDataException from the reader or goes on to draw the glyphs the face still reports;
 * any other exception fails the test. Counters at the end confirm that both outcomes really
 * occurred.
 */
using System.Buffers.Binary;
using Vorn.Engine.Text;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>
/// The rasteriser trusts the face it is handed; these check that what font reading lets through of a
/// damaged file is safe to hand it.
/// </summary>
public sealed class GlyphRasterizerTests
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";

    /// <summary>
    /// A missing font fails the tests with a hint instead of skipping them.
    /// </summary>
    private static byte[] Font() => File.Exists(FontPath)
        ? File.ReadAllBytes(FontPath)
        : throw new FileNotFoundException("DejaVu Sans Mono is missing; scripts/setup.sh installs it", FontPath);

    [Fact]
    public void A_sound_face_gives_each_letter_its_pixels_and_advance()
    {
        FontFace face = FontFace.Read(Font());
        int[] letters = ['A', 'g', ' '];
        var bitmaps = new GlyphBitmap[3];
        new RaylibGlyphRasterizer().Rasterize(face, 20, letters, bitmaps);
        Assert.True(bitmaps[0].Width > 0 && bitmaps[0].Height > 0 && bitmaps[0].Advance > 0);
        Assert.True(bitmaps[1].Height > bitmaps[0].Height / 2);
        // A space has no pixels but still advances, and by as much as the A because the font is
        // monospaced.
        Assert.Equal(0, bitmaps[2].Width);
        Assert.Equal(bitmaps[0].Advance, bitmaps[2].Advance);
    }

    /// <summary>
    /// Random damage over the structures the rasteriser walks (table directory, header, metrics, character
    /// map, glyph locations and the outlines of the letters): every face is refused with an error or its
    /// sound glyphs rasterise.
    /// </summary>
    [Fact]
    public void Randomly_damaged_faces_are_refused_or_rasterise_their_sound_glyphs()
    {
        byte[] original = Font();
        FontFace sound = FontFace.Read(original);
        (List<(int Start, int Length)> tables, List<(int Start, int Length)> outlines) = Regions(original, sound);
        // A fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(20261227);
        var rasterizer = new RaylibGlyphRasterizer();
        // 26 capitals, 26 small letters from index 26 and 10 digits from index 52 make 62.
        int[] letters = new int[62];
        for (int i = 0; i < 26; i++)
        {
            letters[i] = 'A' + i;
            letters[26 + i] = 'a' + i;
        }

        for (int i = 0; i < 10; i++)
        {
            letters[52 + i] = '0' + i;
        }

        var bitmaps = new GlyphBitmap[letters.Length];
        int refused = 0, drawn = 0, leftOut = 0;
        for (int round = 0; round < 2000; round++)
        {
            // Each round damages a fresh copy, so changes do not pile up from one round to the
            // next.
            byte[] f = (byte[])original.Clone();
            int changes = 1 + random.Next(4);
            for (int k = 0; k < changes; k++)
            {
                // Choosing the list first gives the few table regions about half of the changes,
                // although the outlines outnumber them.
                List<(int Start, int Length)> regions = random.Next(2) == 0 ? tables : outlines;
                (int start, int length) = regions[random.Next(regions.Count)];
                int at = start + random.Next(length);
                // Two of the three cases write the extreme byte values, which push lengths and
                // offsets to their limits more often than random bytes would.
                f[at] = random.Next(3) switch
                {
                    0 => 0xFF,
                    1 => 0x00,
                    _ => (byte)random.Next(256),
                };
            }

            FontFace face;
            try
            {
                face = FontFace.Read(f);
            }
            catch (InvalidDataException)
            {
                refused++;
                continue;
            }

            var usable = new List<int>(letters.Length);
            foreach (int c in letters)
            {
                // A readable face may have lost single glyphs to the damage. Only those it still
                // reports are passed on, and the rest are counted in leftOut.
                if (face.HasGlyph(c))
                {
                    usable.Add(c);
                }
            }

            leftOut += letters.Length - usable.Count;
            rasterizer.Rasterize(face, 24, usable.ToArray(), bitmaps);
            drawn++;
        }

        // the damage reaches both outcomes: whole faces refused, and faces read with some glyphs left out
        Assert.True(refused > 100, $"{refused} refused");
        Assert.True(drawn > 100, $"{drawn} drawn");
        Assert.True(leftOut > 0);
    }

    // the bytes a rasteriser reads for the letters: the directory, the fixed tables, and each letter's outline
    private static (List<(int Start, int Length)> Tables, List<(int Start, int Length)> Outlines) Regions(byte[] f, FontFace face)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        // A font file starts with a 12-byte header, holding the table count at byte 4, followed by
        // 16 bytes per table. With 10 tables the directory is 172 bytes.
        var regions = new List<(int, int)> { (0, 12 + (count * 16)) };
        var outlines = new List<(int, int)>();
        int glyf = 0, loca = 0;
        bool longLocations = false;
        for (int i = 0; i < count; i++)
        {
            Span<byte> r = f.AsSpan(12 + (i * 16), 16);
            string tag = System.Text.Encoding.ASCII.GetString(r[..4]);
            // Within a directory record the table's offset is at byte 8 and its length at byte 12,
            // after the tag and a checksum.
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            switch (tag)
            {
                case "head":
                    regions.Add((offset, 54));
                    // The field at byte 50 of head tells the format of loca: 1 means 32-bit
                    // offsets, otherwise 16-bit ones.
                    longLocations = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(offset + 50)) == 1;
                    break;
                case "hhea" or "maxp" or "cmap":
                    regions.Add((offset, Math.Min(length, 4096)));
                    break;
                case "hmtx":
                    regions.Add((offset, Math.Min(length, 512)));
                    break;
                case "loca":
                    loca = offset;
                    regions.Add((offset, Math.Min(length, 1024)));
                    break;
                case "glyf":
                    // The glyf table is not added as a region; only its start is kept, as the base
                    // for the letter outlines below.
                    glyf = offset;
                    break;
            }
        }

        // This has to wait until the directory has been read, as it needs loca, glyf and the
        // offset format together. The range also takes in the six signs between Z and a, but no
        // digits.
        for (int c = 'A'; c <= 'z'; c++)
        {
            int g = face.HasGlyph(c) ? face.GlyphIndex(c) : -1;
            if (g < 0)
            {
                continue;
            }

            // Entry g of loca is where the outline starts and the next entry is where it ends,
            // both counted from glyf. The short format stores half the offset, so a stored 100
            // means byte 200.
            int start = longLocations ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + (g * 4))) : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + (g * 2))) * 2;
            int end = longLocations ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + (g * 4) + 4)) : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + (g * 2) + 2)) * 2;
            // Equal offsets mean a glyph without an outline; leaving it out keeps the lengths in
            // the list above zero.
            if (end > start)
            {
                outlines.Add((glyf + start, end - start));
            }
        }

        return (regions, outlines);
    }
}
