/*
 * Runs an FPSCounter inside a real engine on a hand-driven clock. Frames advances the clock and
 * renders, so the frame rate is exactly what a test chooses. A handler on RenderPhase records for
 * each frame the label's text, or an empty string while the object is hidden. The tests compare
 * the label, that record and the measured rate.
 */
using Vorn.App;
using Vorn.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.Core;

public sealed class FPSCounterTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineRoot _engine;
    private readonly List<string> _shown = [];
    private readonly GameObject _object;
    private readonly UILabel _label;
    private readonly FPSCounter _counter;

    public FPSCounterTests()
    {
        _engine = new EngineRoot(_clock);
        _object = new GameObject(FirstScene.FrameRateObjectName);
        _counter = _object.AddComponent<FPSCounter>();
        _label = _object.AddComponent<UILabel>();
        _counter.FPSLabel = _label;
        _engine.RenderPhase += _ => _shown.Add(_object.ActiveInHierarchy ? _label.text : "");
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(1.0 / 10, "[FF0000FF]FPS: 10.00", "FPS: 10.00", 1f, 0f)]
    [InlineData(1.0 / 22, "[FFFF00FF]FPS: 22.00", "FPS: 22.00", 1f, 1f)]
    [InlineData(1.0 / 60, "[00FF00FF]FPS: 60.00", "FPS: 60.00", 0f, 1f)]
    public void Each_window_shows_its_rate_coloured_by_speed_in_the_label(
        double delta, string text, string drawn, float red, float green)
    {
        Frames(1, delta);
        // No window has ended after a single frame, so the label shows a rate of zero in red.
        Assert.Equal("[FF0000FF]FPS: 0.00", _label.text);

        // Enough frames to complete a measuring window whatever the rate: at 1/10 second this is 3
        // + 2 = 5 frames, half a second.
        Frames((int)Math.Ceiling(0.3 / delta) + 2, delta);

        Assert.Equal(text, _label.text);
        Assert.Equal(drawn, UIText.StripSymbols(_shown[^1]));
        // The list starts with white, which differs from every expected colour, so a match proves
        // that the tag was parsed and its colour added.
        var colors = new List<Vorn.Engine.Mathematics.Color> { Vorn.Engine.Mathematics.Color.White };
        var style = default(UIText.TextStyle);
        int at = 0;
        Assert.True(UIText.ParseSymbol(text, ref at, colors, false, ref style));
        Assert.Equal((red, green, 0f, 1f), (colors[^1].R, colors[^1].G, colors[^1].B, colors[^1].A));
    }

    /// <summary>
    /// The limits belong to the faster band: 20 is already yellow and 25 already green. 1234.567
    /// shows rounding to two decimals without a thousands separator.
    /// </summary>
    [Theory]
    [InlineData(0f, "[FF0000FF]FPS: 0.00")]
    [InlineData(19.994f, "[FF0000FF]FPS: 19.99")]
    [InlineData(20f, "[FFFF00FF]FPS: 20.00")]
    [InlineData(24.99f, "[FFFF00FF]FPS: 24.99")]
    [InlineData(25f, "[00FF00FF]FPS: 25.00")]
    [InlineData(1234.567f, "[00FF00FF]FPS: 1234.57")]
    public void Red_below_20_yellow_below_25_else_green_with_two_decimals(float rate, string text) =>
        Assert.Equal(text, FPSCounter.Format(rate));

    [Fact]
    public void Shown_again_after_hiding_the_first_window_reaches_back_to_the_last_one_measured()
    {
        Frames(20, 1.0 / 60);
        Assert.StartsWith("[00FF00FF]", _label.text, StringComparison.Ordinal);

        _object.SetActive(false);
        // 120 frames at 1/60 second are the two hidden seconds.
        Frames(120, 1.0 / 60);
        _object.SetActive(true);
        Frames(1, 1.0 / 60);

        // the three frames since the last window ended, over the two seconds hidden and a little more
        Assert.InRange(_counter.FrameRateShown, 1f, 2f);
        // Three frames over slightly more than two seconds give just under 1.5, hence red and a
        // text that begins with 1.
        Assert.StartsWith("[FF0000FF]FPS: 1.", _label.text, StringComparison.Ordinal);
        // The last entry but one belongs to the final hidden frame, when nothing was drawn.
        Assert.Equal("", _shown[^2]);
    }

    [Fact]
    public void Within_a_window_the_text_is_the_same_string_and_without_a_label_nothing_happens()
    {
        Frames(1, 1.0 / 60);
        string first = _label.text;
        Frames(5, 1.0 / 60);
        // Compares references: five frames, about 0.08 seconds, stay within the window, so the
        // string must not be built anew.
        Assert.Same(first, _label.text);

        var bare = new GameObject("bare").AddComponent<FPSCounter>();
        Frames(30, 1.0 / 60);
        // Half a second would be enough for a window, but without a label the counter leaves its
        // rate at zero.
        Assert.Equal(0f, bare.FrameRateShown);
    }

    private void Frames(int count, double delta)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock has to move before the frame runs, because the frame takes its elapsed
            // time from it.
            _clock.Advance(delta);
            _engine.RunFrame();
        }
    }
}
