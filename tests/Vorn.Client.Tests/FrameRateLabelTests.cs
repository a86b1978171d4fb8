/*
 * Drives the frame rate label with known frame times and checks the text and number it reports.
 * Two tests call Tick directly; the third lets the engine run frames on a manual clock, so no
 * result depends on the machine's speed. In all of them the first, long frame stands for start-up
 * and must not count.
 */
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;
using EngineCore = Vorn.Engine.Engine;

namespace Vorn.Client.Tests;

/// <summary>
/// The constructor creates the engine before FirstScene builds the label, and Dispose ends that
/// engine after each test.
/// </summary>
public sealed class FrameRateLabelTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineCore _engine;
    private readonly TextDrawList _texts = new();
    private readonly FrameRateLabel _label;

    public FrameRateLabelTests()
    {
        _engine = new EngineCore(_clock);
        _label = FirstScene.Build(_texts);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Each row's frames add up to at least half a second, and the rate is frames divided by time:
    /// 2 / 0.5 gives 4.0, and 1 / 0.7 gives 1.4.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 30, "FPS 60.0")]
    [InlineData(1.0 / 30, 15, "FPS 30.0")]
    [InlineData(0.25, 2, "FPS 4.0")]
    [InlineData(0.7, 1, "FPS 1.4")]
    public void The_rate_is_shown_once_a_window_has_passed(double delta, int frames, string text)
    {
        _label.Tick(5.0); // start-up
        for (int i = 0; i < frames - 1; i++)
            _label.Tick(delta);
        // One frame short of the window, the placeholder must still show.
        Assert.Equal("FPS --", _label.Text);
        _label.Tick(delta);

        Assert.Equal(text, _label.Text);
    }

    [Fact]
    public void Each_window_measures_only_its_own_frames_and_start_up_counts_for_none()
    {
        _label.Tick(3.0);
        for (int i = 0; i < 10; i++)
            _label.Tick(0.05);
        Assert.Equal(20.0, _label.FramesPerSecond!.Value, 6);

        // Fifty frames of 0.01 fill a second half-second window: 50 / 0.5 is 100. Had the first
        // ten frames been carried over, the result would be 60 / 1.0, or 60.
        for (int i = 0; i < 50; i++)
            _label.Tick(0.01);

        Assert.Equal(100.0, _label.FramesPerSecond!.Value, 6);
    }

    [Fact]
    public void In_the_engine_the_label_reads_real_frame_time_and_draws_once_a_frame()
    {
        int[] counts = new int[40];
        // FrameCount is already 1 during the first frame, hence the minus one.
        _engine.RenderPhase += _ => counts[_engine.Time.FrameCount - 1] = _texts.Count;
        for (int i = 0; i < 40; i++)
        {
            _clock.Advance(i == 0 ? 2.0 : 1.0 / 30);
            _engine.RunFrame();
            // Emptied after each frame, so that every count covers one frame's drawing alone.
            _texts.Clear();
        }

        Assert.Equal("FPS 30.0", _label.Text);
        Assert.All(counts, c => Assert.Equal(1, c));
        Assert.Equal(FirstScene.FrameRateObjectName, _label.GameObject.Name);
    }
}
