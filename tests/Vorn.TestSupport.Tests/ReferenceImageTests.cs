/*
 * Checks how `ReferenceImage.AssertMatches` compares a picture with its stored reference, and what
 * it leaves on disk. Each test works in its own temporary folder through two stores that share the
 * same paths: `_store` only compares, `_writing` updates references. `Picture` makes a flat image
 * with a chosen number of altered pixels, and `WriteReference` and `WriteActual` save such images
 * where the assertion looks for them. The tests then inspect the failure message and the files.
 */
using Xunit.Sdk;

namespace Vorn.TestSupport.Tests;

public sealed class ReferenceImageTests : IDisposable
{
    /// <summary>
    /// Gives 10,000 pixels, so a tenth of a percent is exactly 10 of them.
    /// </summary>
    private const int Side = 100;

    /// <summary>
    /// xunit creates a new instance of the class for each test case, so cases don't see one
    /// another's files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-references-").FullName;
    private readonly ReferenceImage.Store _store;
    private readonly ReferenceImage.Store _writing;

    public ReferenceImageTests()
    {
        _store = new ReferenceImage.Store(Path.Combine(_root, "references"), Path.Combine(_root, "output"), Write: false);
        // `with` copies the record, so `_store` itself stays read-only.
        _writing = _store with { Write = true };
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The rows sit on both sides of the two limits. All 10,000 pixels may be off by 8, as 8 is not
    /// more than 8; 10 pixels may be off by 9 or even 255, but 11 pixels off by 9 are too many.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(Side * Side, 8, true)]
    [InlineData(10, 9, true)]
    [InlineData(11, 9, false)]
    [InlineData(10, 255, true)]
    [InlineData(Side * Side, 9, false)]
    public void At_most_a_tenth_of_a_percent_of_the_pixels_may_differ_by_more_than_8(int changed, int by, bool matches)
    {
        WriteReference("scene", Picture());
        string actual = WriteActual(Picture(changed, by));

        // A null tolerance selects the default limits, which this test pins down.
        Exception? failure = Record.Exception(() => ReferenceImage.AssertMatches("scene", actual, null, _store));

        Assert.Equal(matches, failure is null);
        if (!matches)
        {
            FailException fail = Assert.IsType<FailException>(failure);
            Assert.Contains($"{changed} of {Side * Side} pixels differ by more than 8", fail.Message, StringComparison.Ordinal);
            Assert.Contains($"worst channel difference is {by}", fail.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_mismatch_leaves_the_actual_picture_and_a_diff_marking_the_changed_pixels()
    {
        WriteReference("ui/panel", Picture());
        // 20 pixels off by 40 exceed both limits. They fill x = 0 to 19 of the top row, so in the
        // diff (19, 0) is the last marked pixel and (20, 0) the first unmarked one.
        string actual = WriteActual(Picture(changed: 20, by: 40));

        Assert.Throws<FailException>(() => ReferenceImage.AssertMatches("ui/panel", actual, null, _store));

        // The slash in the name becomes a subfolder of the output folder.
        string output = Path.Combine(_root, "output", "ui");
        Assert.Equal(File.ReadAllBytes(actual), File.ReadAllBytes(Path.Combine(output, "panel.actual.png")));
        PngImage diff = PngImage.Read(Path.Combine(output, "panel.diff.png"));
        Assert.Equal(new Rgba32(255, 0, 255, 255), diff[19, 0]);
        Assert.NotEqual(new Rgba32(255, 0, 255, 255), diff[20, 0]);
    }

    [Fact]
    public void A_picture_of_another_size_fails_with_both_sizes()
    {
        WriteReference("scene", Picture());
        PngImage small = new(40, 30);
        string actual = Path.Combine(_root, "small.png");
        small.Write(actual);

        FailException fail = Assert.Throws<FailException>(() => ReferenceImage.AssertMatches("scene", actual, null, _store));

        Assert.Contains("size 40x30, the reference is 100x100", fail.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_reference_fails_naming_the_script_and_writes_nothing()
    {
        string actual = WriteActual(Picture());

        FailException fail = Assert.Throws<FailException>(() => ReferenceImage.AssertMatches("scene", actual, null, _store));

        Assert.Contains("scripts/write-references.sh", fail.Message, StringComparison.Ordinal);
        // Without the write flag a missing reference must not be created, not even its folder.
        Assert.False(Directory.Exists(Path.Combine(_root, "references")));
    }

    [Fact]
    public void Writing_stores_a_new_or_changed_picture_and_leaves_an_unchanged_one_alone()
    {
        string actual = WriteActual(Picture());
        string reference = Path.Combine(_root, "references", "scene.png");

        ReferenceImage.AssertMatches("scene", actual, null, _writing);
        Assert.Equal(File.ReadAllBytes(actual), File.ReadAllBytes(reference));

        // the same pixels in other bytes (another encoder) keep the committed file
        byte[] committed = [.. File.ReadAllBytes(reference), .. "trailing"u8];
        File.WriteAllBytes(reference, committed);
        ReferenceImage.AssertMatches("scene", actual, null, _writing);
        Assert.Equal(committed, File.ReadAllBytes(reference));

        // One pixel off by 1 would pass the default tolerance, yet it must replace the reference:
        // write mode goes by exact pixels, so small changes are not lost.
        string changed = WriteActual(Picture(changed: 1, by: 1));
        ReferenceImage.AssertMatches("scene", changed, null, _writing);
        Assert.Equal(File.ReadAllBytes(changed), File.ReadAllBytes(reference));
        // Confirms with zero tolerance, through the comparing store, that the new reference holds
        // the changed picture.
        ReferenceImage.AssertMatches("scene", changed, new ReferenceTolerance { MaxChannelDifference = 0, MaxDifferingPixelFraction = 0 }, _store);
    }

    [Fact]
    public void A_tighter_tolerance_is_honoured()
    {
        WriteReference("scene", Picture());
        // The same small change fails under the exact tolerance and passes under the default one,
        // so the failure comes from the tolerance that was passed in.
        string actual = WriteActual(Picture(changed: 1, by: 1));
        ReferenceTolerance exact = new() { MaxChannelDifference = 0, MaxDifferingPixelFraction = 0 };

        Assert.Throws<FailException>(() => ReferenceImage.AssertMatches("scene", actual, exact, _store));
        ReferenceImage.AssertMatches("scene", actual, null, _store);
    }

    /// <summary>
    /// The rows cover an empty name, a parent step, an empty segment, a rooted path and a
    /// backslash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a//b")]
    [InlineData("/rooted")]
    [InlineData("a\\b")]
    public void Names_that_leave_the_reference_folder_are_refused(string name)
    {
        string actual = WriteActual(Picture());

        // The writing store is used on purpose: an accepted name would create a file, so the
        // absent folder shows that the name was refused before any write.
        Assert.ThrowsAny<ArgumentException>(() => ReferenceImage.AssertMatches(name, actual, null, _writing));
        Assert.False(Directory.Exists(Path.Combine(_root, "references")));
    }

    /// <summary>
    /// The values -1 and 256 lie just outside a channel's 0 to 255. NaN needs its own case because
    /// it compares false with both ends of a range, so a plain below-or-above test would let it
    /// through.
    /// </summary>
    [Fact]
    public void Tolerances_outside_their_range_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ReferenceTolerance { MaxChannelDifference = -1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => new ReferenceTolerance { MaxChannelDifference = 256 });
        Assert.Throws<ArgumentOutOfRangeException>(() => new ReferenceTolerance { MaxDifferingPixelFraction = 1.5 });
        Assert.Throws<ArgumentOutOfRangeException>(() => new ReferenceTolerance { MaxDifferingPixelFraction = double.NaN });
    }

    /// <summary>A teal picture whose first <paramref name="changed"/> pixels (row by row) have <paramref name="by"/> more red.</summary>
    private static PngImage Picture(int changed = 0, int by = 0)
    {
        PngImage image = new(Side, Side);
        // The index runs row by row: 105 is x = 5, y = 1. Only red varies, so `by` is also the
        // worst channel difference.
        for (int i = 0; i < Side * Side; i++)
            image[i % Side, i / Side] = new Rgba32((byte)(i < changed ? by : 0), 100, 100, 255);
        return image;
    }

    /// <summary>
    /// The constructor creates only the root folder, so this relies on `PngImage.Write` to create
    /// `references` and any subfolder in the name.
    /// </summary>
    private void WriteReference(string name, PngImage image) => image.Write(Path.Combine(_root, "references", name + ".png"));

    private string WriteActual(PngImage image)
    {
        // A new name per call lets one test keep several actual pictures side by side.
        string path = Path.Combine(_root, $"actual-{Guid.NewGuid():N}.png");
        image.Write(path);
        return path;
    }
}
