/*
 * Covers a group of small components: widgets that grow to cover the screen, a progress tween, a
 * delayed button effect, a two-child toggle, guide names, a sprite renderer tied to its panel, and
 * a glow that sweeps across a label. The covering sizes are plain calculations checked without a
 * scene, while the other tests build objects in an EventFixture and advance its clock. Frames
 * counts time in tenths of a second, so delays can be read off its arguments. Glow prepares the
 * label and its controller for the glow tests and applies a test's settings before the object
 * becomes active.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>The small widgets and fitters, and the text glow's band.</summary>
public sealed class SmallWidgetTests
{
    /// <summary>Widget size, root width, screen; the size that covers the screen.</summary>
    [Theory]
    [InlineData(100, 100, 1280, 1920, 1080, 1280, 1280)]
    [InlineData(1600, 900, 1280, 1920, 1080, 1280, 720)]
    [InlineData(400, 100, 1280, 1920, 1080, 2880, 720)]
    [InlineData(100, 400, 1280, 1280, 720, 1280, 5120)]
    public void A_full_screen_widget_covers_the_screen_keeping_its_shape(int w, int h, float root, float sw, float sh, int width, int height) =>
        Assert.Equal((width, height), ResizeToFullScreen.CoverSize(w, h, root, sw, sh));

    /// <summary>Widget size, the root's area, screen aspect; the uniform scale that covers it.</summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 16f / 9f, 1f)]
    [InlineData(1400, 800, 1280, 720, 16f / 9f, 1f)]
    [InlineData(640, 360, 1280, 720, 16f / 9f, 2f)]
    [InlineData(400, 400, 1280, 720, 16f / 9f, 3.2f)]
    [InlineData(800, 200, 1280, 720, 16f / 9f, 3.6f)]
    public void An_adaptive_widget_scales_up_only_when_it_does_not_cover_the_root(int w, int h, float areaW, float areaH, float aspect, float scale) =>
        Assert.Equal(scale, AdaptiveWidget.CoverScale(w, h, areaW, areaH, aspect), 4);

    [Fact]
    public void A_stretching_adaptive_widget_takes_the_roots_area_and_the_centre()
    {
        using var f = new EventFixture();
        var (sprite, _) = f.Target("Backdrop", 100, 50, 300, 200);
        // With this type the sprite gives up its own 300 x 200 and its offset of 100,50: it is
        // resized to the root's area and moved to the centre, without keeping its shape.
        sprite.GameObject.AddComponent<AdaptiveWidget>().type = 1;
        f.Frame();
        Assert.Equal((1280, 720), (sprite.width, sprite.height));
        Assert.Equal(Vector2.Zero, new Vector2(sprite.Transform.Position.X, sprite.Transform.Position.Y));
    }

    [Fact]
    public void A_progress_tween_of_no_length_lands_at_once_and_others_stay_within_the_bar()
    {
        using var f = new EventFixture();
        var go = new GameObject("Bar") { Layer = f.RootObject.Layer };
        go.Transform.SetParent(f.RootObject.Transform, false);
        UIProgressBar bar = go.AddComponent<UIProgressBar>();
        // A zero duration writes the end value inside Begin, so the bar is checked before any
        // frame has run.
        TweenProgressBar.Begin(bar, 0f, 0.2f, 0.7f);
        Assert.Equal(0.7f, bar.value, 4);

        // Both ends lie outside the bar's range of 0 to 1. Near the start the value is still below
        // 0 and shows as 0; at the end 3 shows as 1. Returning to the start writes -1, which again
        // becomes 0.
        TweenProgressBar tween = TweenProgressBar.Begin(bar, 1f, -1f, 3f);
        f.Frame(0.1);
        Assert.Equal(0f, bar.value);
        Frames(f, 10);
        Assert.Equal(1f, bar.value);
        tween.SetCurrentValueToStart();
        Assert.Equal(0f, bar.value);
    }

    [Fact]
    public void A_second_click_restarts_the_effect_and_it_stays_for_its_delay_after_that()
    {
        using var f = new EventFixture();
        var (button, _) = f.Target("Button", 0, 0);
        var effect = new GameObject("Sparkle");
        effect.SetActive(false);
        UIButtonCustomAnim anim = button.GameObject.AddComponent<UIButtonCustomAnim>();
        anim.effectObj = effect;
        anim.delay = 1f;
        f.Frame();
        anim.OnClick();
        Frames(f, 8);
        // The second click comes at 0.8 s, and the first check at 1.6 s. A hide left over from the
        // first click would have struck at 1.0 s; the one that counts is due at 1.8 s, inside the
        // last three frames.
        anim.OnClick();
        Frames(f, 8);
        Assert.True(effect.ActiveSelf, "the first hide was called off by the second click");
        Frames(f, 3);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void A_two_child_toggle_shows_the_child_of_its_state()
    {
        using var f = new EventFixture();
        var (sprite, _) = f.Target("Toggle", 0, 0);
        GameObject go = sprite.GameObject;
        var on = new GameObject("active");
        on.Transform.SetParent(go.Transform, false);
        var off = new GameObject("inactive");
        off.Transform.SetParent(go.Transform, false);
        UIToggle toggle = go.AddComponent<UIToggle>();
        go.AddComponent<UIToggleExtend>();
        f.Frame();
        // The toggle starts off, so the "inactive" child is the one shown from the first frame.
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        toggle.value = true;
        f.Frame();
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        // No sprite is involved: the state shows only in which child is active.
        Assert.Null(toggle.activeSprite);
    }

    /// <summary>
    /// A given name is kept. An empty or null one is replaced by the name of the object found by
    /// climbing the given number of parents: none gives "Leaf", two give "Screen". Nine is more
    /// than there are, and the climb ends at the topmost object.
    /// </summary>
    [Theory]
    [InlineData("Tip", 0, "Tip")]
    [InlineData("", 0, "Leaf")]
    [InlineData(null, 2, "Screen")]
    [InlineData(null, 9, "Screen")]
    public void A_guide_name_is_the_templates_or_an_ancestors(string? given, int levels, string expected)
    {
        using var f = new EventFixture();
        var screen = new GameObject("Screen");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(screen.Transform, false);
        var leaf = new GameObject("Leaf");
        leaf.Transform.SetParent(panel.Transform, false);
        GuideObjectFinder finder = leaf.AddComponent<GuideObjectFinder>();
        finder.name = given;
        finder.useParent = levels;
        f.Frame();
        Assert.Equal(expected, finder.name);
    }

    [Fact]
    public void A_sprite_renderer_waits_for_its_panel()
    {
        using var f = new EventFixture();
        var go = new GameObject("Sprite") { Layer = f.RootObject.Layer };
        go.Transform.SetParent(f.RootObject.Transform, false);
        SpriteRenderer renderer = go.AddComponent<SpriteRenderer>();
        go.AddComponent<SPRenderModify>();
        f.Frame();
        Assert.True(renderer.Enabled, "the root's panel is registered");

        // This object has no parent and therefore no panel above it, so its renderer must stay off
        // however many frames pass.
        var loose = new GameObject("Loose");
        SpriteRenderer alone = loose.AddComponent<SpriteRenderer>();
        loose.AddComponent<SPRenderModify>();
        f.Frame();
        f.Frame();
        Assert.False(alone.Enabled);
    }

    /// <summary>Frames of a tenth of a second: longer ones would be cut to the engine's longest frame.</summary>
    private static void Frames(EventFixture f, int tenths)
    {
        for (int i = 0; i < tenths; i++)
        {
            f.Frame(0.1);
        }
    }

    private static (TextGlowController Glow, UILabel Label) Glow(EventFixture f, Action<TextGlowController>? setup = null)
    {
        var go = new GameObject("Title") { Layer = f.RootObject.Layer };
        go.Transform.SetParent(f.RootObject.Transform, false);
        UILabel label = go.AddComponent<UILabel>();
        label.trueTypeFont = UIFont.Create("Glow", "DejaVu Sans");
        label.text = "Dinosaurs";
        label.SetDimensions(320, 40);
        label.material = new Material("glow", null, UIShaders.Plain);
        // The object is inactive while the controller is added, so that setup can change its
        // fields first. Activating it is what starts a run when PlayOnEnable is set, and later
        // changes would miss that start.
        go.SetActive(false);
        TextGlowController glow = go.AddComponent<TextGlowController>();
        setup?.Invoke(glow);
        go.SetActive(true);
        return (glow, label);
    }

    [Fact]
    public void The_glow_band_runs_from_before_the_label_to_after_it_and_writes_its_material()
    {
        using var f = new EventFixture();
        var (glow, label) = Glow(f, g => g.PlaySpeed = 1f);
        Assert.Equal((-0.5f, 1.5f), (glow.PlayStartValue, glow.PlayEndValue));
        // the label's 320 pixels centred on a 1280-wide screen
        Assert.Equal(480f / 1280f, glow._GlowStartX, 3);
        Assert.Equal(800f / 1280f, glow._GlowEndX, 3);
        Frames(f, 10);
        // The values are read from the draw call's material and not from the one assigned to the
        // label, so this checks what is actually drawn with.
        Material m = label.drawCall!.dynamicMaterial!;
        Assert.Equal(glow._CurValue, m.GetFloat("_GlowTimeX"), 4);
        Assert.Equal(480f / 1280f, m.GetFloat("_GlowStartX"), 3);
        Assert.Equal(new Vector4(1, 1, 0.5f, 0.5f), m.GetVector("_GlowTex_ST"));
        // The band is 2 long, from -0.5 to 1.5, and takes 2 s at speed 1. These frames bring the
        // total to 2.1 s, so the value has stopped exactly at the end.
        Frames(f, 11);
        Assert.Equal(1.5f, glow._CurValue);
        Assert.False(glow.IsMoving);
    }

    [Fact]
    public void A_looping_glow_rests_at_its_end_until_the_loop_time_has_passed()
    {
        using var f = new EventFixture();
        var (glow, _) = Glow(f, g =>
        {
            // Crossing the band's length of 2 at this speed takes 1.2 s, which leaves a rest
            // before the loop time of 2 s is up.
            g.PlaySpeed = 2f / 1.2f;
            g.PlayLoopTime = 2f;
        });
        Frames(f, 13);

        Assert.False(glow.IsMoving, "the run of 1.2 s has ended");
        Frames(f, 7);

        Assert.Equal(1.5f, glow._CurValue);
        // The loop time counts from the start of a run, not from its end: the next one begins just
        // after 2 s, where counting from the end would put it at 3.2 s.
        f.Frame(0.15);
        Assert.True(glow.IsMoving, "a new run started two seconds after the last");
    }

    [Fact]
    public void A_second_delayed_start_within_the_delay_starts_the_glow_once_after_it()
    {
        using var f = new EventFixture();
        var (glow, _) = Glow(f, g =>
        {
            g.PlayOnEnable = false;
            g.PlayDelayTime = 1f;
        });
        glow.DelayPlay();
        Frames(f, 6);
        // The second call at 0.6 s replaces the first one's wait. At 1.2 s the glow is still off,
        // although the first wait would have ended at 1.0 s; the new one ends at 1.6 s, before the
        // last check at 1.7 s.
        glow.DelayPlay();
        Frames(f, 6);
        Assert.False(glow.IsPlaying);
        Frames(f, 5);
        Assert.True(glow.IsPlaying);
    }

    [Fact]
    public void A_glow_whose_label_is_gone_starts_and_writes_nothing()
    {
        using var f = new EventFixture();
        // Nothing plays on activation, so StartPlay is the first start and meets a label that is
        // already destroyed. It must leave the glow stopped and log no error.
        var (glow, label) = Glow(f, g => g.PlayOnEnable = false);
        EngineObject.DestroyImmediate(label);
        glow.StartPlay();
        f.Frame();
        Assert.False(glow.IsPlaying);
        Assert.Empty(f.Errors);
    }
}
