using Vorn.Engine.Rendering;

namespace Vorn.Client.Tests;

public sealed class FrameRateLabelTests
{
    [Theory]
    [InlineData(1.0 / 60, 30, "FPS 60.0")]
    [InlineData(1.0 / 30, 15, "FPS 30.0")]
    [InlineData(0.25, 2, "FPS 4.0")]
    [InlineData(0.7, 1, "FPS 1.4")]
    public void The_rate_is_shown_once_a_window_has_passed(double delta, int frames, string text)
    {
        TextDrawList texts = new();
        FrameRateLabel label = new(texts);

        for (int i = 0; i < frames - 1; i++)
            label.Tick(delta);
        Assert.Equal("FPS --", label.Text);
        label.Tick(delta);

        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void Each_window_measures_only_its_own_frames()
    {
        FrameRateLabel label = new(new TextDrawList());
        for (int i = 0; i < 10; i++)
            label.Tick(0.05);
        Assert.Equal(20.0, label.FramesPerSecond!.Value, 6);

        for (int i = 0; i < 50; i++)
            label.Tick(0.01);

        Assert.Equal(100.0, label.FramesPerSecond!.Value, 6);
    }

    [Fact]
    public void Every_tick_adds_exactly_one_line_of_the_current_text()
    {
        TextDrawList texts = new();
        FrameRateLabel label = new(texts);

        label.Tick(0.0);
        label.Tick(0.6);

        Assert.Equal(2, texts.Count);
        Assert.Equal("FPS --", texts[0].Text);
        Assert.Equal("FPS 1.7", texts[1].Text);
        Assert.True(texts[1].Size > 0 && texts[1].Color.A > 0);
    }
}
