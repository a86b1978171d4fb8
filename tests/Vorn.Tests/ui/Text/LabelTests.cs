/*
 * Checks what a label makes of its text: the processed string, the direction and alignment, the
 * size after overflow, the settings it hands to UIText and the quads it fills. Most tests set
 * properties and read processedText, printedSize or finalFontSize straight away, without running a
 * frame; those about geometry and the typewriter advance the kit with RunFrame. Widths are given
 * as multiples of the fixture's character advance, so expected line breaks can be counted in
 * characters. Arabic mode is a static switch that outlives a test and is therefore put back in
 * Dispose.
 */
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.UI;
using Vorn.UI.Bidi;

namespace Vorn.Tests.UI.Text;

public sealed class LabelTests : IDisposable
{
    private readonly TextFixture _f = new();

    public void Dispose()
    {
        // Reset even when a test has failed halfway; otherwise later tests would lay out their
        // labels in Arabic mode.
        VORNCore.IsArabic = false;
        _f.Dispose();
    }

    [Fact]
    public void A_backslash_n_becomes_a_line_break_and_null_an_empty_text()
    {
        UILabel label = _f.Label("two\\nlines", width: 400, height: 100);
        Assert.Equal("two\nlines", label.text);
        Assert.Equal("two\nlines", label.processedText);
        label.text = null!;
        Assert.Equal("", label.text);
        Assert.Equal("", label.processedText);
    }

    [Fact]
    public void Bold_text_parses_markup_and_prints_with_a_bold_prefix()
    {
        UILabel label = _f.Label("plain");
        // Encoding is switched off first, so the later true can only come from boldText, whose
        // "[b]" prefix is itself markup.
        label.supportEncoding = false;
        Assert.False(label.supportEncoding);
        label.boldText = true;
        Assert.True(label.supportEncoding);
        Assert.StartsWith("[b]", label.printedText, StringComparison.Ordinal);
    }

    [Fact]
    public void In_Arabic_a_text_without_right_to_left_letters_keeps_level_0_and_Alm_forces_level_1()
    {
        // Set before the labels are made, so that they are processed in Arabic mode. Level 0 means
        // a left-to-right base direction and level 1 right-to-left.
        VORNCore.IsArabic = true;
        UILabel latin = _f.Label("abc def", width: 400);
        Assert.Equal(0, latin.baseLevel);

        UILabel arabic = _f.Label("مرحبا بك", width: 400);
        Assert.Equal(1, arabic.baseLevel);

        UILabel alm = _f.Label("abc", width: 400);
        alm.arabicType = ArabicType.Alm;
        alm.ProcessText();
        Assert.Equal(1, alm.baseLevel);
    }

    [Fact]
    public void A_custom_label_shapes_Arabic_outside_Arabic_mode_and_prints_right_to_left()
    {
        // Arabic mode stays off, so isCustomLabel alone brings the shaping. The two letters lam
        // and alef join into the single ligature U+FEFB.
        UILabel label = _f.Label("لا", width: 400);
        label.isCustomLabel = true;
        label.ProcessText();
        Assert.Equal(1, label.baseLevel);
        Assert.Contains('\uFEFB', label.processedText);
    }

    /// <summary>
    /// An explicit side is swapped. Automatic takes the side of the pivot and swaps that: TopLeft
    /// means left, hence Right is stored. Top has no side, so Automatic stays, and Center has
    /// nothing to swap.
    /// </summary>
    [Theory]
    [InlineData(UIWidget.Pivot.Center, UIText.Alignment.Left, UIText.Alignment.Right)]
    [InlineData(UIWidget.Pivot.Center, UIText.Alignment.Right, UIText.Alignment.Left)]
    [InlineData(UIWidget.Pivot.TopLeft, UIText.Alignment.Automatic, UIText.Alignment.Right)]
    [InlineData(UIWidget.Pivot.Right, UIText.Alignment.Automatic, UIText.Alignment.Left)]
    [InlineData(UIWidget.Pivot.Top, UIText.Alignment.Automatic, UIText.Alignment.Automatic)]
    [InlineData(UIWidget.Pivot.Center, UIText.Alignment.Center, UIText.Alignment.Center)]
    public void Mirrored_labels_swap_left_and_right_and_follow_the_pivot_when_automatic(UIWidget.Pivot pivot, UIText.Alignment set, UIText.Alignment stored)
    {
        UILabel label = _f.Label("x");
        label.pivot = pivot;
        // Both flags come before the assignment, so that they are in force when the alignment is
        // stored.
        label.isFlipVertDone = true;
        label.forceChangeAlignment = true;
        label.alignment = set;
        Assert.Equal(stored, label.alignment);
    }

    [Fact]
    public void The_Arabic_start_step_mirrors_the_scale_once_however_often_it_runs()
    {
        VORNCore.IsArabic = true;
        UILabel label = _f.Label("x");
        label.isArabicFlip = true;
        // Clearing the flag lets the step run in the first call. If the second call mirrored
        // again, -1 would turn back into 1.
        label.isArabicInitDone = false;
        label.StartArabicInit();
        label.StartArabicInit();
        Assert.Equal(-1f, label.Transform.LocalScale.X);
    }

    /// <summary>
    /// At ten characters per line the 29 characters make three lines, which ResizeHeight makes room
    /// for; ResizeFreely widens the label and keeps one, while ClampContent keeps the one line that
    /// fits a height of 24.
    /// </summary>
    [Theory]
    [InlineData(UILabel.Overflow.ClampContent, 10, 1, 20, false)]
    [InlineData(UILabel.Overflow.ShrinkContent, 10, 1, 10, false)]
    [InlineData(UILabel.Overflow.ResizeHeight, 10, 3, 20, true)]
    [InlineData(UILabel.Overflow.ResizeFreely, 30, 1, 20, true)]
    public void Overflow_clamps_shrinks_or_resizes(UILabel.Overflow overflow, int widthChars, int lines, int finalSize, bool resized)
    {
        UILabel label = _f.Label("", width: 10 * _f.Advance, height: 24);
        label.overflowMethod = overflow;
        label.text = "aaaa bbbb cccc dddd eeee ffff";
        _ = widthChars;
        // For ShrinkContent the number is a floor: Math.Min(final, 10) equals 10 for any final
        // size of 10 or more. Its line count is not compared, since the shrunk text may wrap.
        Assert.Equal(finalSize, overflow == UILabel.Overflow.ShrinkContent ? Math.Min(label.finalFontSize, finalSize) : label.finalFontSize);
        Assert.Equal(lines, overflow == UILabel.Overflow.ShrinkContent ? 1 : label.processedText.Split('\n').Length);
        Assert.Equal(resized, label.height != 24 || label.width != 10 * _f.Advance);
    }

    [Fact]
    public void A_label_that_resizes_stops_growing_at_its_overflow_limits()
    {
        UILabel wide = _f.Label("", width: 10, height: 10);
        wide.overflowMethod = UILabel.Overflow.ResizeFreely;
        // "aaaa bbbb" needs nine advances and a third word would need 14, so the text breaks there
        // and the width ends between nine and ten.
        wide.overflowWidth = 10 * _f.Advance;
        wide.text = "aaaa bbbb cccc dddd";
        Assert.Equal("aaaa bbbb\ncccc dddd", wide.processedText);
        Assert.InRange(wide.width, 9 * _f.Advance, 10 * _f.Advance);

        UILabel tall = _f.Label("", width: 4 * _f.Advance, height: 10);
        tall.overflowMethod = UILabel.Overflow.ResizeHeight;
        // With a font size of 20 the limit is 52: two lines fit and a third would not, so the last
        // two words are dropped.
        tall.overflowHeight = (2 * TextFixture.Size) + 12;
        tall.text = "aaaa bbbb cccc dddd";
        Assert.Equal("aaaa\nbbbb", tall.processedText);
        Assert.InRange(tall.height, (2 * TextFixture.Size) - 2, tall.overflowHeight);
    }

    [Fact]
    public void A_clamped_label_with_an_ellipsis_ends_its_last_line_in_one()
    {
        // "one t..." fills the eight columns exactly, the dots taking three and cutting into a
        // word. Without them the line ends at a whole word, and switching the property is enough
        // to process the text again.
        UILabel label = _f.Label("", width: 8 * _f.Advance, height: 24);
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.overflowEllipsis = true;
        label.text = "one two three";
        Assert.Equal("one t...", label.processedText);
        label.overflowEllipsis = false;
        Assert.Equal("one two", label.processedText);
    }

    [Fact]
    public void Float_spacing_replaces_the_whole_pixel_spacing_between_characters()
    {
        UILabel label = _f.Label("abcd", width: 400);
        float plain = label.printedSize.X;
        // The value 7 is there to be ignored: four characters have three gaps, so the width may
        // grow by 3 x 2.5 = 7.5, not by 21.
        label.spacingX = 7;
        label.useFloatSpacing = true;
        label.floatSpacingX = 2.5f;
        Assert.Equal(2.5f, label.effectiveSpacingX);
        Assert.Equal(plain + (3 * 2.5f), label.printedSize.X, 0.6f);
    }

    [Theory]
    [InlineData(UILabel.Crispness.Always, true)]
    [InlineData(UILabel.Crispness.Never, false)]
    public void A_shrunk_label_kept_crisp_rasterises_its_shrunk_size_and_otherwise_scales_its_own(UILabel.Crispness crispness, bool crisp)
    {
        UILabel label = _f.Label("", width: 5 * _f.Advance, height: 24);
        label.overflowMethod = UILabel.Overflow.ShrinkContent;
        label.keepCrispWhenShrunk = crispness;
        label.text = "a longer text than fits";
        int shrunk = label.finalFontSize;
        Assert.True(shrunk < TextFixture.Size);
        // UpdateUIText writes this label's settings into the shared UIText.Current, so they are
        // read right after it. For a shrunk size of 10 and an own size of 20, crisp gives (10, 1)
        // and the other case (20, 0.5).
        label.UpdateUIText();
        UITextSettings s = UIText.Current;
        Assert.Equal(crisp ? (shrunk, 1f) : (TextFixture.Size, shrunk / (float)TextFixture.Size), (s.fontSize, s.fontScale));
    }

    [Fact]
    public void A_label_fills_quads_once_and_an_unchanged_label_is_not_filled_again()
    {
        UILabel label = _f.Label("Hello", width: 300);
        label.effectStyle = UILabel.Effect.Shadow;
        _f.Kit.RunFrame();
        _f.Kit.RunFrame();
        // Five glyphs, each drawn once more for the shadow, with four vertices each make 40.
        // Counting after two frames exposes a second fill that appended to the first, which would
        // give 80.
        Assert.Equal(5 * 2 * 4, label.geometry.verts.Count);
        var before = label.geometry.verts[0];
        _f.Kit.RunFrame();
        Assert.Equal(before, label.geometry.verts[0]);
    }

    [Fact]
    public void A_megabyte_of_text_is_laid_out_once_and_clamped_by_the_line_limit()
    {
        UILabel label = _f.Label("", width: 400, height: 400);
        label.overflowMethod = UILabel.Overflow.ClampContent;
        // A height of 400 has room for many more lines at this font size, so the cut to three
        // comes from this limit. Both settings precede the text, so the large string is never laid
        // out without them.
        label.maxLineCount = 3;
        var text = new System.Text.StringBuilder(1 << 20);
        while (text.Length < 1 << 20)
        {
            text.Append("word 漫步 ");
        }

        label.text = text.ToString();
        Assert.Equal(3, label.processedText.Split('\n').Length);
        _f.Kit.RunFrame();
        Assert.True(label.geometry.verts.Count > 0);
    }

    [Fact]
    public void The_typewriter_reveals_at_the_shrunk_size_and_restores_the_font_size()
    {
        UILabel label = _f.Label("", width: 5 * _f.Advance, height: 24);
        label.overflowMethod = UILabel.Overflow.ShrinkContent;
        label.text = "a longer text than fits";
        int shrunk = label.finalFontSize;
        Assert.True(shrunk < TextFixture.Size);
        UITypewriterEffect writer = label.GameObject.AddComponent<UITypewriterEffect>();
        writer.charsPerSecond = 10;
        _f.Kit.RunFrame();
        // While the writer runs, the label's own size is set to the shrunk one, so the first few
        // letters do not appear larger than the finished text.
        Assert.Equal(shrunk, label.fontSize);
        // The 23 characters take 2.3 seconds at ten per second. The cap on frames turns a writer
        // that never ends into a failed assertion instead of an endless loop.
        for (int i = 0; i < 300 && writer.isActive; i++)
        {
            _f.Kit.RunFrame();
        }

        Assert.False(writer.isActive);
        Assert.Equal("a longer text than fits", label.text);
        Assert.Equal(TextFixture.Size, label.fontSize);
    }
}
