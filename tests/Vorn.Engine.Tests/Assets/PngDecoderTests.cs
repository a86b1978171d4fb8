/*
 * Checks the image decoders in two ways: pictures encoded in memory by TestPng must come back byte
 * for byte, and files in the Layouts folder must match stored RGBA dumps. PNG files have to match
 * exactly, while JPEG files get a tolerance. Damaged input, either built by hand or mutated from a
 * fixed seed, must end in a refusal with a message or in a buffer of the right size. The
 * file-based tests share Names to list the pictures and Reference to find the dump beside a
 * picture.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Tests.Assets;

public class PngDecoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 11)]
    [InlineData(32, 5)]
    public void Decodes_every_row_filter(int w, int h)
    {
        var pixels = TestPng.Pattern(w, h);
        Assert.True(PngDecoder.TryDecode(TestPng.Encode(w, h, pixels), out int dw, out int dh, out var rgba, out string error), error);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(pixels, rgba);
    }

    /// <summary>
    /// Offsets follow the PNG header: 8 signature bytes, 4 of length and 4 of type put the width at
    /// 16 to 19 and the height at 20 to 23. So "bad crc" turns height 4 into 0x01000004 under the
    /// old checksum, and "huge size" turns width 4 into 0x7F000004.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", b => b[..(b.Length - 20)] },
        { "bad crc", b => { var c = (byte[])b.Clone(); c[20] ^= 1; return c; } },
        { "huge size", b => { var c = (byte[])b.Clone(); c[16] = 0x7F; return c; } },
        { "not png", _ => new byte[] { 1, 2, 3 } },
        { "signature only", b => b[..8] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_images_fail_with_a_reason(string label, Func<byte[], byte[]> damage)
    {
        var png = damage(TestPng.Encode(4, 4, TestPng.Pattern(4, 4)));
        Assert.False(PngDecoder.TryDecode(png, out _, out _, out _, out string error), label);
        Assert.NotEmpty(error);
    }
}

/// <summary>
/// One picture in every PNG layout and as JPEG, written by ImageMagick (scripts/make-images.sh), each beside
/// the RGBA pixels Pillow decodes from it. The interlaced, 1-, 2-, 4- and 16-bit files were refused, the
/// transparent colours ignored and JPEG not read at all.
/// </summary>
public class PictureLayoutTests
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Assets", "Data", "Layouts");

    public static TheoryData<string> Pngs => [.. Names("*.png")];

    public static TheoryData<string> Jpegs => [.. Names("*.jpg")];

    [Theory]
    [MemberData(nameof(Pngs))]
    public void Every_png_layout_decodes_to_the_pixels_pillow_reads(string file)
    {
        byte[] data = File.ReadAllBytes(Path.Combine(Folder, file));
        byte[] expected = Reference(file);
        Assert.True(PngDecoder.TryDecode(data, out int width, out int height, out byte[] rgba, out string error), error);
        // The same bytes go through the general entry point, which also takes JPEG, and must give
        // the same pixels.
        Assert.True(ImageDecoder.TryDecode(data, out _, out _, out byte[] again, out error), error);
        Assert.Equal((13, 7), (width, height));
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(rgba));
        Assert.Equal(rgba, again);
    }

    [Theory]
    [MemberData(nameof(Jpegs))]
    public void Jpeg_pictures_decode_close_to_the_pixels_pillow_reads(string file)
    {
        byte[] data = File.ReadAllBytes(Path.Combine(Folder, file));
        byte[] expected = Reference(file);
        Assert.True(ImageDecoder.TryDecode(data, out int width, out int height, out byte[] rgba, out string error), error);
        Assert.Equal((13, 7), (width, height));
        // two JPEG decoders may round their transforms and chroma upsampling apart
        int worst = 0;
        long sum = 0;
        for (int i = 0; i < rgba.Length; i++)
        {
            int d = Math.Abs(rgba[i] - expected[i]);
            worst = Math.Max(worst, d);
            sum += d;
        }

        // A 13 by 7 picture has 364 bytes, so the differences may add up to 1092, alpha bytes
        // included.
        Assert.True(worst <= 24 && sum <= rgba.Length * 3L, $"largest difference {worst}, mean {(double)sum / rgba.Length:F2}");
    }

    /// <summary>The files really hold the layouts their names say.</summary>
    [Fact]
    public void The_files_cover_every_colour_type_bit_depth_interlace_and_transparent_colour()
    {
        var layouts = Names("*.png").Select(name =>
        {
            byte[] d = File.ReadAllBytes(Path.Combine(Folder, name));
            bool trns = d.AsSpan().IndexOf("tRNS"u8) >= 0;
            // Header bytes 25, 24 and 28 are colour type, bit depth and interlace method:
            // interlaced 16-bit RGB gives "2/16i".
            return $"{d[25]}/{d[24]}{(d[28] == 1 ? "i" : "")}{(trns ? "t" : "")}";
        }).ToHashSet();
        string[] wanted =
        [
            "0/1", "0/2", "0/4", "0/8", "0/16", "2/8", "2/16", "3/1", "3/2", "3/4", "3/8", "4/8", "4/16", "6/8", "6/16",
            "0/1i", "0/2i", "0/4i", "0/8i", "0/16i", "2/8i", "2/16i", "3/1i", "3/2i", "3/4i", "3/8i", "4/8i", "4/16i", "6/8i", "6/16i",
            "0/8t", "2/8t", "3/8t",
        ];
        // Only missing layouts fail; extra ones in the folder are allowed.
        Assert.Empty(wanted.Except(layouts));
    }

    /// <summary>Seeded damage to every file, the chunk checksums made good again so that it reaches the pixels: each decode ends with its answer, within the bound.</summary>
    [Fact]
    public void Damaged_pictures_of_every_layout_are_refused_or_decoded_within_the_bound()
    {
        // The fixed seed repeats the same damage only while files come in the same order, which
        // Names ensures by sorting.
        var random = new Random(1977);
        var outcomes = new int[2];
        foreach (string file in Names("*.png").Concat(Names("*.jpg")))
        {
            byte[] original = File.ReadAllBytes(Path.Combine(Folder, file));
            for (int round = 0; round < 40; round++)
            {
                byte[] mutant = ReaderFuzzTests.MutateBytes(random, original);
                // Even rounds get valid checksums to reach the code behind that check; odd rounds
                // keep the damage as it fell.
                if (round % 2 == 0)
                {
                    FixChunkChecksums(mutant);
                }

                string what = $"{file} round {round}";
                bool decoded = Vorn.TestSupport.WorkBound.Run(() =>
                {
                    bool ok = ImageDecoder.TryDecode(mutant, out int w, out int h, out byte[] rgba, out string error);
                    // The cast makes the product 64-bit, so large damaged dimensions cannot wrap
                    // round to a matching length.
                    Assert.True(ok ? rgba.Length == (long)w * h * 4 : error.Length > 0, what);
                    return ok;
                }, what, maxBytes: 64L * 1024 * 1024);
                outcomes[decoded ? 1 : 0]++;
            }
        }

        // Both outcomes must occur, or the rounds would have exercised only one side of the
        // assertion above.
        Assert.True(outcomes[0] > 0 && outcomes[1] > 0, $"{outcomes[0]} refused, {outcomes[1]} decoded");
    }

    /// <summary>
    /// Rewrites checksums in place, chunk by chunk after the signature, and stops at the first
    /// length that overruns the array.
    /// </summary>
    private static void FixChunkChecksums(byte[] png)
    {
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            // Held as long so that a damaged length near 4 billion fails the bounds test instead
            // of overflowing; past that test the int casts fit.
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            if (pos + 12 + length > png.Length)
            {
                return;
            }

            // The checksum covers type and data but not the length field. For a 13-byte header
            // chunk at 8, it reads 17 bytes from 12, writes at 29 and moves on to 33.
            uint crc = Vorn.Engine.Package.Crc32.Compute(png.AsSpan(pos + 4, 4 + (int)length));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + (int)length), crc);
            pos += 12 + (int)length;
        }
    }

    /// <summary>
    /// The extension becomes part of the name, "a.png" to "a-png.rgba", so a PNG and a JPEG with
    /// the same stem keep separate dumps.
    /// </summary>
    private static byte[] Reference(string file) =>
        File.ReadAllBytes(Path.Combine(Folder, Path.GetFileNameWithoutExtension(file) + "-" + Path.GetExtension(file)[1..] + ".rgba"));

    private static IEnumerable<string> Names(string pattern) =>
        Directory.GetFiles(Folder, pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal)!;
}
