/*
 * Drives UIButton and UIButtonScale with injected touches and mouse buttons and checks what their
 * handlers hear. Each test builds its own EventFixture, and AddButton places a button whose
 * handlers write to one log. Each TouchDown, TouchUp and MouseButton call injects its input and
 * runs one frame, so the log can be read as soon as the call returns. UIButton.current,
 * VORNUtils.FilterButtonBD and UICamera.selectedObject are static, so the tests set or check them
 * explicitly.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>The button's handlers, their guard, the analytics records, its helpers and the scale effect.</summary>
public sealed class ButtonTests
{
    /// <summary>
    /// Lua that defines the recording function as one appending "path|action|other" to a global
    /// table. Concatenation fails on nil, so a call that left out an argument would raise a script
    /// error instead of adding a record.
    /// </summary>
    private const string Recorder = """
        records = {}
        function __G__BIGDATA_RECORD__(path, action, other) records[#records + 1] = path .. '|' .. action .. '|' .. other end
        function main() end
        """;

    /// <summary>
    /// Hooks up both ways of listening, the delegate lists and the single callbacks, on one log, so
    /// their relative order shows. The recorder that Target adds has no log here and writes
    /// nothing.
    /// </summary>
    private static (UIButton Button, List<string> Log) AddButton(EventFixture f, string name, float x)
    {
        var (sprite, _) = f.Target(name, x, 0);
        UIButton button = sprite.GameObject.AddComponent<UIButton>();
        var log = new List<string>();
        EventDelegate.Add(button.onClick, () => log.Add("click"));
        EventDelegate.Add(button.onPress, () => log.Add("press"));
        button.clickCallback = go => log.Add("callback " + go.Name);
        button.pressCallback = (go, pressed) => log.Add("pressCallback " + pressed);
        return (button, log);
    }

    /// <summary>
    /// The press list runs on the way down and again on the way up, hence "press" twice. The
    /// handler log is the same in both cases: the filter decides only about the three analytics
    /// records.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void A_tap_records_its_press_release_and_click_only_while_the_filter_is_on(bool filter, int records)
    {
        using var f = new EventFixture();
        f.StartScripts(Recorder);
        var panelObject = new GameObject("Grid") { Layer = f.RootObject.Layer };
        // Puts a named parent between button and root so that the recorded path has three levels.
        // Grid stays at the root's origin, so the button remains under the touch at the centre.
        panelObject.Transform.SetParent(f.RootObject.Transform, false);
        var (button, log) = AddButton(f, "Button", 0);
        button.Transform.SetParent(panelObject.Transform, false);
        VORNUtils.FilterButtonBD = filter;
        f.Frame();

        f.TouchDown(0, Vector2.Zero);
        f.TouchUp(0, Vector2.Zero);

        Assert.Equal(["press", "pressCallback True", "press", "pressCallback False", "click", "callback Button"], log);
        // Global reads plain globals by name, so the chunk first copies the count and the first
        // record into two of them. Without records "first" is nil, which is why it is read only
        // with the filter on.
        f.Run("n = #records; first = records[1]");
        Assert.Equal(records, f.Global<long>("n"));
        if (filter)
        {
            // The path runs from the button up to the root. Turning slashes into bars leaves one
            // separator: path "Button/Grid/UI Root", action 2 and an empty last argument give
            // "Button|Grid|UI Root|2|".
            Assert.Equal("Button|Grid|UI Root|2|", f.Global<string>("first")!.Replace('/', '|'));
        }

        Assert.Null(UIButton.current);
    }

    [Fact]
    public void The_right_and_middle_buttons_run_nothing_and_record_nothing()
    {
        using var f = new EventFixture();
        f.StartScripts(Recorder);
        // With the simulation off, the mouse buttons reach the UI as mouse input and not as a
        // finger.
        f.Input.SimulateTouchWithMouse = false;
        VORNUtils.FilterButtonBD = true;
        var (_, log) = AddButton(f, "Button", 0);
        f.MouseTo(Vector2.Zero);
        foreach (int b in (int[])[1, 2])
        {
            f.MouseButton(b, true);
            f.MouseButton(b, false);
        }

        Assert.Empty(log);
        f.Run("n = #records");
        Assert.Equal(0, f.Global<long>("n"));

        // The left button is the control: it proves the pointer was over the button, so the empty
        // log above is due to the button number.
        f.MouseButton(0, true);
        f.MouseButton(0, false);
        Assert.Contains("click", log);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_button_works_again()
    {
        using var f = new EventFixture();
        var (button, log) = AddButton(f, "Button", 0);
        int calls = 0;
        // This callback runs after the onClick list, so "click" is in the log before it throws;
        // that is why the test expects two clicks as well as two calls.
        button.clickCallback = _ =>
        {
            calls++;
            throw new InvalidOperationException("boom");
        };

        // The second tap shows that the first exception left no state behind that blocks the
        // button. The half second between them keeps the taps apart.
        for (int i = 0; i < 2; i++)
        {
            f.TouchDown(0, Vector2.Zero);
            f.TouchUp(0, Vector2.Zero);
            f.Frame(0.5);
        }

        Assert.Equal(2, calls);
        Assert.Null(UIButton.current);
        Assert.Contains(f.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(2, log.Count(l => l == "click"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_that_destroys_itself_in_its_click_leaves_the_next_event_working(bool immediate)
    {
        using var f = new EventFixture();
        var (first, _) = AddButton(f, "First", -200);
        var (_, otherLog) = AddButton(f, "Other", 200);
        // DestroyImmediate removes the object while its own click is still being dispatched;
        // Destroy is the other path. One more frame runs before either result is checked.
        first.clickCallback = go =>
        {
            if (immediate)
            {
                EngineObject.DestroyImmediate(go);
            }
            else
            {
                EngineObject.Destroy(go);
            }
        };

        f.TouchDown(0, new Vector2(-200, 0));
        f.TouchUp(0, new Vector2(-200, 0));
        f.Frame();
        Assert.False(EngineObject.IsAlive(first));
        // The press had selected the first button, so the selection must not go on pointing at a
        // destroyed object.
        Assert.Null(UICamera.selectedObject);

        f.TouchDown(0, new Vector2(200, 0));
        f.TouchUp(0, new Vector2(200, 0));
        Assert.Contains("click", otherLog);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void An_object_destroyed_while_pressed_hears_no_more_and_the_touch_goes_on()
    {
        using var f = new EventFixture();
        var log = new List<string>();
        var (a, events) = f.Target("A", 0, 0);
        events.Log = log;
        f.TouchDown(0, Vector2.Zero);
        // A is gone between press and move, so its log ends at "A:select+" with no release,
        // deselect or drag. B then takes the same spot and the same finger 0; its complete press,
        // select, release and click show that the finger started afresh.
        EngineObject.DestroyImmediate(a.GameObject);
        f.TouchMove(0, new Vector2(100, 0));
        f.TouchUp(0, new Vector2(100, 0));

        var (_, bEvents) = f.Target("B", 0, 0);
        bEvents.Log = log;
        f.TouchDown(0, Vector2.Zero);
        f.TouchUp(0, Vector2.Zero);
        Assert.Equal(["A:press+", "A:select+", "B:press+", "B:select+", "B:press-", "B:click"], log);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_helpers_act_on_the_named_children_and_do_nothing_without_them()
    {
        using var f = new EventFixture();
        var (bare, _) = AddButton(f, "Bare", -200);
        // This button has neither child: the setters must return quietly and the getters give
        // null. The final check on Errors also covers these calls.
        bare.SetText("ignored");
        bare.SetSpriteEnabled(false);
        bare.SetSprite("Demo", "icon");
        Assert.Null(bare.GetLabel());
        Assert.Null(bare.GetSprite());

        var (full, _) = AddButton(f, "Full", 200);
        // The helpers find their targets by the child names "button_label" and "button_sprite", so
        // the widget added below has to be renamed before it is looked up.
        var labelObject = new GameObject("button_label");
        labelObject.Transform.SetParent(full.Transform, false);
        UILabel label = labelObject.AddComponent<UILabel>();
        UISprite icon = UITools.AddWidget<UISprite>(full.GameObject);
        icon.GameObject.Name = "button_sprite";
        full.SetText("Play");
        full.SetSpriteEnabled(false);
        Assert.Equal("Play", label.text);
        Assert.False(icon.Enabled);
        Assert.Same(icon, full.GetSprite());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_quick_tap_on_a_scaled_button_shows_the_whole_press_before_it_springs_back()
    {
        using var f = new EventFixture();
        var (sprite, _) = f.Target("Scaled", 0, 0);
        UIButtonScale scale = sprite.GameObject.AddComponent<UIButtonScale>();
        scale.durations = [0.1f, 0.05f];
        f.Frame();

        // The finger is down for a single frame of 1/60 s, far less than the 0.1 s in the
        // durations, so the release arrives while the press is still shrinking the button.
        f.TouchDown(0, Vector2.Zero);
        f.TouchUp(0, Vector2.Zero);
        float smallest = sprite.Transform.LocalScale.X;
        // The low point lasts only briefly, so the scale is sampled after each frame. The
        // durations add up to 0.15 s, or 9 frames, and 20 frames leave room for the way back to 1.
        for (int i = 0; i < 20; i++)
        {
            f.Frame();
            smallest = MathF.Min(smallest, sprite.Transform.LocalScale.X);
        }

        Assert.Equal(0.85f, smallest, 3);
        Assert.Equal(1f, sprite.Transform.LocalScale.X, 3);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_release_without_a_scale_tween_logs_the_objects_path()
    {
        using var f = new EventFixture();
        var (sprite, _) = f.Target("Lonely", 0, 0);
        UIButtonScale scale = sprite.GameObject.AddComponent<UIButtonScale>();
        f.Frame();
        // Calling the handler directly gives a release with no press before it, so no tween exists
        // yet. The message names the object from leaf to root.
        scale.OnPress(false);
        string errors = string.Join("\n", f.Errors);
        Assert.Contains("[UIButtonScale]: [ERROR]Lonely/UI Root\ntweenScale is null", errors, StringComparison.Ordinal);
    }
}
