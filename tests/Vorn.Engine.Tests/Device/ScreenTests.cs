/*
 * Checks how Screen keeps its size, safe area and DPI: Resized fires only on a real change, the
 * safe area spans the whole screen until one is reported, and a reported DPI wins over
 * FallbackDpi.
 */
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Tests.Device;

public class ScreenTests
{
    [Fact]
    public void Resize_is_reported_once_per_change_and_a_full_safe_area_follows()
    {
        var screen = new Screen(800, 600);
        var sizes = new List<(int, int)>();
        screen.Resized += (w, h) => sizes.Add((w, h));

        // This size equals the constructor's and raises nothing, as does the repeated call below,
        // so the list ends with one entry.
        screen.SetSize(800, 600);
        screen.SetSize(1080, 1920);
        screen.SetSize(1080, 1920);

        Assert.Equal([(1080, 1920)], sizes);
        Assert.Equal((1080, 1920), (screen.Width, screen.Height));
        Assert.Equal(new Rect(0, 0, 1080, 1920), screen.SafeArea);
    }

    [Fact]
    public void A_reported_safe_area_is_clamped_and_kept_over_a_resize()
    {
        var screen = new Screen(1000, 500);

        // The rect spans x from -10 to 1990 and is cut to 0 to 1000, while y from 20 to 420
        // already fits into 500.
        screen.SetSafeArea(new Rect(-10, 20, 2000, 400));
        Assert.Equal(new Rect(0, 20, 1000, 400), screen.SafeArea);

        screen.SetSize(1200, 600);
        Assert.Equal(new Rect(0, 20, 1000, 400), screen.SafeArea);
    }

    [Fact]
    public void Dpi_falls_back_when_unreported()
    {
        var screen = new Screen(10, 10) { FallbackDpi = 96f };
        Assert.Equal(96f, screen.Dpi);
        Assert.False(screen.DpiReported);

        screen.SetDpi(401f);
        Assert.Equal(401f, screen.Dpi);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void A_size_that_is_not_positive_is_refused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Screen(width, height));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Screen().SetSize(width, height));
    }
}
