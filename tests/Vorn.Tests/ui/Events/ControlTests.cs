/*
 * Checks toggles, progress bars, sliders and tweens, both by setting values and by injected
 * touches. Time moves only when the fixture runs a frame, so each expected position follows from
 * the number of frames and their length. Change and finish handlers log or count their calls,
 * which lets the tests check how often and in what order they run as well as the final state.
 * UIToggle.current is read inside a change handler, where it names the toggle that changed.
 */
using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>Toggle groups, progress bars and sliders, and the kit's tweens on the manual clock.</summary>
public sealed class ControlTests
{
    /// <summary>
    /// Makes a toggle with a check mark as its active sprite. The handler takes the name from its
    /// own closure but the state from UIToggle.current, so a wrong current toggle would show up as
    /// a wrong sign in the log.
    /// </summary>
    private static UIToggle Toggle(EventFixture f, string name, float x, int group, bool starts, List<string> log)
    {
        var (sprite, _) = f.Target(name, x, 0);
        UIToggle toggle = sprite.GameObject.AddComponent<UIToggle>();
        toggle.group = group;
        toggle.startsActive = starts;
        UISprite check = UITools.AddWidget<UISprite>(sprite.GameObject);
        toggle.activeSprite = check;
        EventDelegate.Add(toggle.onChange, () => log.Add(name + (UIToggle.current!.value ? "+" : "-")));
        return toggle;
    }

    /// <summary>Taps on the options of one group (A, B, C; A starts on) and what the change lists heard.</summary>
    [Theory]
    [InlineData(false, "B", "A- B+", "B")]
    [InlineData(false, "B A", "A- B+ B- A+", "A")]
    [InlineData(false, "A", "", "A")]
    [InlineData(true, "A", "A-", "")]
    [InlineData(true, "A B", "A- B+", "B")]
    public void A_group_keeps_one_option_on(bool canBeNone, string taps, string heard, string on)
    {
        // The option going off is heard before the one coming on: "B A" gives A- B+ and then B-
        // A+. Tapping the active option is ignored unless none is allowed, when it leaves the
        // group empty. A starting on is not reported, as the empty log for a refused tap on A
        // shows.
        using var f = new EventFixture();
        var log = new List<string>();
        var toggles = new Dictionary<string, UIToggle>
        {
            ["A"] = Toggle(f, "A", -300, 7, true, log),
            ["B"] = Toggle(f, "B", 0, 7, false, log),
            ["C"] = Toggle(f, "C", 300, 7, false, log),
        };
        foreach (UIToggle t in toggles.Values)
        {
            t.optionCanBeNone = canBeNone;
        }

        f.Frame();
        foreach (string tap in taps.Split(' '))
        {
            Vector2 at = new(tap == "A" ? -300 : tap == "B" ? 0 : 300, 0);
            f.TouchDown(0, at);
            f.TouchUp(0, at);
        }

        // Gives the check marks 20 frames, a third of a second, to finish fading before their
        // alpha is compared.
        for (int i = 0; i < 20; i++)
        {
            f.Frame();
        }

        Assert.Equal(heard, string.Join(' ', log));
        Assert.Equal(on, UIToggle.GetActiveToggle(7)?.GameObject.Name ?? "");
        // C is tapped in no case, so it is the bystander whose check mark must stay at 0.
        foreach ((string name, UIToggle t) in toggles)
        {
            Assert.Equal(name == on ? 1f : 0f, t.activeSprite!.alpha, 3);
        }
    }

    [Fact]
    public void A_validator_refuses_a_change_and_a_plain_check_box_flips()
    {
        using var f = new EventFixture();
        var log = new List<string>();
        UIToggle box = Toggle(f, "Box", 0, 0, false, log);
        f.Frame();
        // Accepts only a change to off. The tap asks for on, so the value stays false and the list
        // is not run: the final log holds just the two direct changes. Group 0 leaves the box free
        // to go off by itself.
        box.validator = static choice => !choice;
        f.TouchDown(0, Vector2.Zero);
        f.TouchUp(0, Vector2.Zero);
        Assert.False(box.value);
        box.validator = null;
        box.value = true;
        box.value = false;
        Assert.Equal("Box+ Box-", string.Join(' ', log));
    }

    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0.25f, 0, 0.25f, -75f, 50f)]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, 0.25f, 0, 0.25f, 75f, 50f)]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0.3f, 3, 0.5f, -50f, 100f)]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, float.NaN, 0, 0f, 0f, 0f)]
    public void A_bar_cuts_its_foreground_to_the_value(UIProgressBar.FillDirection direction, float value, int steps, float shown, float x, float width)
    {
        // The fill is 200 wide and centred, from -100 to 100. A quarter from the left covers -100
        // to -50: width 50, centre -75; from the right the centre is 75. Three steps allow 0, 0.5
        // and 1, so 0.3 becomes 0.5: width 100, centre -50. NaN counts as 0, which disables the
        // widget, so its size is not checked.
        using var f = new EventFixture();
        var (fg, _) = f.Target("Fill", 0, 0, 200, 20);
        UIProgressBar bar = f.RootObject.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fg;
        bar.fillDirection = direction;
        bar.numberOfSteps = steps;
        f.Frame();
        // Counting starts after the first frame, so nothing reported during start-up is included.
        int changes = 0;
        EventDelegate.Add(bar.onChange, () => changes++);
        bar.value = value;
        Assert.Equal(shown, bar.value, 3);
        Assert.Equal(shown > 0f, fg.Enabled);
        if (shown > 0f)
        {
            Assert.Equal(width, fg.width);
            Assert.Equal(x, fg.Transform.LocalPosition.X, 1);
        }

        Assert.Equal(1, changes);
        // The comparison is on the resulting value: 0.3 becomes 0.5 again, and NaN 0 again, so the
        // list is not run a second time.
        bar.value = value;
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Labels_in_a_bars_change_list_show_its_value_and_percent()
    {
        using var f = new EventFixture();
        var (fg, _) = f.Target("Fill", 0, 0, 200, 20);
        UIProgressBar bar = f.RootObject.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fg;
        UILabel progress = new Vorn.Engine.Scene.GameObject("Progress").AddComponent<UILabel>();
        UILabel percent = new Vorn.Engine.Scene.GameObject("Percent").AddComponent<UILabel>();
        f.Frame();
        // These methods take no argument; they find the bar through the current one, which is set
        // while its change list runs.
        EventDelegate.Add(bar.onChange, progress.SetCurrentProgress);
        EventDelegate.Add(bar.onChange, percent.SetCurrentPercent);

        // The value separates the two roundings: 0.254 is shown as 0.25, but 25.4 percent goes up
        // to 26.
        bar.value = 0.254f;
        Assert.Equal(("0.25", "26%"), (progress.text, percent.text));

        // outside a change list there is no current bar: the labels keep their text
        progress.SetCurrentProgress();
        percent.SetCurrentPercent();
        Assert.Equal(("0.25", "26%"), (progress.text, percent.text));
    }

    [Fact]
    public void A_filled_sprite_fills_and_its_thumb_follows()
    {
        using var f = new EventFixture();
        var (fg, _) = f.Target("Fill", 0, 0, 200, 20);
        fg.type = UIBasicSprite.Type.Filled;
        fg.fillDirection = UIBasicSprite.FillDirection.Horizontal;
        var thumb = new Vorn.Engine.Scene.GameObject("Thumb");
        thumb.Transform.SetParent(f.RootObject.Transform, false);
        UIProgressBar bar = f.RootObject.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fg;
        bar.thumb = thumb.Transform;
        f.Frame();
        bar.value = 0.75f;
        Assert.Equal(0.75f, fg.fillAmount);
        // Three quarters of the 200 pixels from -100 is 50. The thumb's world position is taken
        // back to the root's space, where one unit is one pixel.
        Assert.Equal(50f, f.RootObject.Transform.InverseTransformPoint(thumb.Transform.Position).X, 2);
    }

    [Fact]
    public void A_slider_takes_the_value_under_the_pointer_and_tells_the_end_of_the_drag()
    {
        using var f = new EventFixture();
        var (bg, _) = f.Target("Slider", 0, 0, 400, 30);
        UISlider slider = bg.GameObject.AddComponent<UISlider>();
        slider.backgroundWidget = bg;
        var (fg, _) = f.Target("Fill", 0, 0, 400, 30, 1, bg.GameObject);
        // The fill lies above the slider at depth 1; with its collider on, it would take the touch
        // instead of the slider.
        fg.GameObject.GetComponent<Vorn.Engine.Physics.BoxCollider>()!.Enabled = false;
        slider.foregroundWidget = fg;
        int finished = 0;
        slider.onDragFinished = () => finished++;
        f.Frame();

        // The slider spans -200 to 200, so 100 gives 300/400 = 0.75 and -150 gives 50/400 = 0.125.
        // At -400 the pointer has left the slider, which still follows the drag and clamps to 0.
        f.TouchDown(0, new Vector2(100, 0));
        Assert.Equal(0.75f, slider.value, 3);
        f.TouchMove(0, new Vector2(-150, 5));
        Assert.Equal(0.125f, slider.value, 3);
        f.TouchMove(0, new Vector2(-400, 5));
        Assert.Equal(0f, slider.value);
        f.TouchUp(0, new Vector2(-400, 5));
        Assert.Equal(1, finished);

        // The press selected the slider, so it receives the key and moves one step of 0.125 up
        // from 0.
        f.Key(KeyCode.RightArrow);
        Assert.Equal(0.125f, slider.value, 3);
    }

    /// <summary>Ease, style, seconds elapsed; the value of a 0 to 100 position tween of 1 s.</summary>
    [Theory]
    [InlineData(UITweener.Method.Linear, UITweener.Style.Once, 0.5, 50f)]
    [InlineData(UITweener.Method.EaseIn, UITweener.Style.Once, 0.5, 29.29f)]
    [InlineData(UITweener.Method.EaseOut, UITweener.Style.Once, 0.5, 70.71f)]
    [InlineData(UITweener.Method.EaseInOut, UITweener.Style.Once, 0.25, 9.08f)]
    [InlineData(UITweener.Method.Linear, UITweener.Style.Once, 3, 100f)]
    [InlineData(UITweener.Method.Linear, UITweener.Style.Loop, 1.25, 25f)]
    [InlineData(UITweener.Method.Linear, UITweener.Style.PingPong, 1.25, 75f)]
    [InlineData(UITweener.Method.BounceOut, UITweener.Style.Once, 1.05, 100f)]
    public void A_tween_follows_its_ease_and_style(UITweener.Method method, UITweener.Style style, double seconds, float x)
    {
        using var f = new EventFixture();
        var go = new Vorn.Engine.Scene.GameObject("Moving");
        TweenPosition tween = TweenPosition.Begin(go, 1f, new Vector3(100, 0, 0));
        tween.method = method;
        tween.style = style;
        int finished = 0;
        EventDelegate.Add(tween.onFinished, () => finished++);
        // A frame of no length lets the tween start with its new method and style before any time
        // counts.
        f.Frame(0);
        // Rounded because a plain cast would drop a whole frame if the product fell just below an
        // integer.
        int frames = (int)Math.Round(seconds * 100);
        for (int i = 0; i < frames; i++)
        {
            f.Frame(0.01);
        }

        // At half time EaseIn gives 1 - cos 45° = 0.2929 and EaseOut sin 45° = 0.7071. EaseInOut
        // at 0.25 gives 0.25 - sin(90°)/2π = 0.0908. At 1.25 s Loop has begun again and stands at
        // 25, while PingPong is on its way back at 75.
        Assert.Equal(x, go.Transform.LocalPosition.X, 1);
        // Only a Once tween that has run its full second finishes, and just once even after 3 s;
        // Loop and PingPong go on.
        Assert.Equal(style == UITweener.Style.Once && seconds >= 1 ? 1 : 0, finished);
    }

    [Fact]
    public void Tweens_of_size_alpha_fill_scale_rotation_and_colour_reach_their_ends()
    {
        using var f = new EventFixture();
        UISprite sprite = UITools.AddWidget<UISprite>(f.RootObject);
        sprite.type = UIBasicSprite.Type.Filled;
        var go = sprite.GameObject;
        TweenWidth.Begin(sprite, 0.2f, 300);
        TweenHeight.Begin(sprite, 0.2f, 40);
        TweenAlpha.Begin(go, 0.2f, 0.25f);
        TweenFill.Begin(go, 0.2f, 0.5f);
        TweenScale.Begin(go, 0.2f, new Vector3(2, 2, 1));
        TweenRotation.Begin(go, 0.2f, QuaternionMath.Euler(0, 0, 90));
        // Thirty frames are half a second, well past the 0.2 s of the tweens, which all run side
        // by side on one object.
        for (int i = 0; i < 30; i++)
        {
            f.Frame();
        }

        Assert.Equal((300, 40), (sprite.width, sprite.height));
        Assert.Equal(0.5f, sprite.fillAmount, 3);
        Assert.Equal(new Vector3(2, 2, 1), go.Transform.LocalScale);
        Assert.Equal(90f, QuaternionMath.ToEuler(go.Transform.LocalRotation).Z, 1);
        // the alpha tween and the colour tween share the widget's colour: the colour comes last
        TweenColor.Begin(go, 0.2f, new Color(1, 0, 0, 1));
        for (int i = 0; i < 30; i++)
        {
            f.Frame();
        }

        // The alpha of 1 matters too: the earlier tween aimed at 0.25, and must neither survive
        // nor write again.
        Assert.Equal(new Color(1, 0, 0, 1), sprite.color);
    }

    [Fact]
    public void A_zero_length_tween_lands_at_once_and_a_finish_handler_may_start_the_next()
    {
        using var f = new EventFixture();
        var go = new Vorn.Engine.Scene.GameObject("Moving");
        TweenPosition.Begin(go, 0f, new Vector3(10, 0, 0));
        // Checked with no frame in between: a duration of 0 has to set the position inside Begin.
        Assert.Equal(10f, go.Transform.LocalPosition.X);

        TweenPosition first = TweenPosition.Begin(go, 0.1f, new Vector3(20, 0, 0));
        // Starts a tween on the same object from within the finish of another. As a one-shot entry
        // it leaves the list after its run, which the last assertion checks.
        EventDelegate.Add(first.onFinished, () => TweenScale.Begin(go, 0.1f, new Vector3(3, 3, 3)), oneShot: true);
        for (int i = 0; i < 30; i++)
        {
            f.Frame();
        }

        Assert.Equal(20f, go.Transform.LocalPosition.X);
        Assert.Equal(3f, go.Transform.LocalScale.X);
        Assert.Empty(first.onFinished);
    }
}
