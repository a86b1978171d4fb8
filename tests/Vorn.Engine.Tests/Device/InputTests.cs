/*
 * Checks the input state that turns injected device events into values that hold steady for a
 * whole frame. Inject calls only queue events; BeginFrame applies them, after which keys, buttons,
 * touches, axes and text can be read until the next BeginFrame. Changes that would hide one
 * another within a frame are spread over later frames, so a quick press or tap is still seen.
 * Several tests turn each frame's state into a short string and compare the whole sequence at
 * once.
 */
using System.Numerics;
using Vorn.Engine.Device;
using InputState = Vorn.Engine.Device.Input;

namespace Vorn.Engine.Tests.Device;

public class InputTests
{
    /// <summary>
    /// Writes a key's state as three places: D for pressed this frame, H for held, U for released
    /// this frame, and a dash where one does not apply. A fresh press reads "DH-".
    /// </summary>
    private static string Keys(InputState input, KeyCode key) =>
        $"{(input.GetKeyDown(key) ? "D" : "-")}{(input.GetKey(key) ? "H" : "-")}{(input.GetKeyUp(key) ? "U" : "-")}";

    /// <summary>
    /// Lists the current touches in index order as finger:phase, such as "3:Moved 7:Canceled"; with
    /// no touches the result is empty.
    /// </summary>
    private static string Phases(InputState input)
    {
        var parts = new List<string>();
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            parts.Add($"{t.FingerId}:{t.Phase}");
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Until BeginFrame runs, queries go on answering with the state before the events.
    /// </summary>
    [Fact]
    public void Injected_events_wait_for_the_frame()
    {
        var input = new InputState();
        input.InjectKey(KeyCode.A, down: true);
        input.InjectMousePosition(new Vector2(5, 6));

        Assert.False(input.GetKey(KeyCode.A));
        Assert.Equal(Vector3.Zero, input.MousePosition);

        input.BeginFrame();

        Assert.True(input.GetKey(KeyCode.A));
        Assert.Equal(new Vector3(5, 6, 0), input.MousePosition);
    }

    [Fact]
    public void A_key_goes_down_is_held_and_comes_up_over_frames()
    {
        var input = new InputState();
        var seen = new List<string>();

        input.InjectKey(KeyCode.Return, true);
        input.BeginFrame();
        seen.Add(Keys(input, KeyCode.Return));
        // A second down event for a key already held must not count as a new press, so this frame
        // shows "-H-" without D.
        input.InjectKey(KeyCode.Return, true); // key repeat
        input.BeginFrame();
        seen.Add(Keys(input, KeyCode.Return));
        input.InjectKey(KeyCode.Return, false);
        input.BeginFrame();
        seen.Add(Keys(input, KeyCode.Return));
        // With nothing injected, this frame only clears the one-frame release mark.
        input.BeginFrame();
        seen.Add(Keys(input, KeyCode.Return));

        Assert.Equal(["DH-", "-H-", "--U", "---"], seen);
    }

    /// <summary>
    /// Each frame takes at most one change of the same key or button and leaves the rest queued.
    /// The key's three events therefore fill three frames: pressed, released, pressed again. The
    /// mouse button's two events fill the first two of those frames, since different keys and
    /// buttons do not hold each other up.
    /// </summary>
    [Fact]
    public void A_press_and_release_in_one_frame_are_seen_in_two()
    {
        var input = new InputState();
        input.InjectKey(KeyCode.Space, true);
        input.InjectKey(KeyCode.Space, false);
        input.InjectKey(KeyCode.Space, true);
        input.InjectMouseButton(1, true);
        input.InjectMouseButton(1, false);

        var seen = new List<string>();
        // The fourth frame has no events left and shows that the second press stays held.
        for (int frame = 0; frame < 4; frame++)
        {
            input.BeginFrame();
            // Lower-case letters stand for the mouse button, so a mark in the expected strings
            // cannot be mistaken for one of the key's.
            seen.Add(Keys(input, KeyCode.Space) + " " + (input.GetMouseButtonDown(1) ? "d" : "") + (input.GetMouseButtonUp(1) ? "u" : ""));
        }

        Assert.Equal(["DH- d", "--U u", "DH- ", "-H- "], seen);
    }

    /// <summary>
    /// Two fingers overlap so that one can be cancelled while the other goes on. A touch with no
    /// event in a frame turns Stationary, and one that ended or was cancelled is listed for that
    /// frame and gone in the next.
    /// </summary>
    [Fact]
    public void Touch_phases_advance_and_ended_touches_go_the_frame_after()
    {
        var input = new InputState();
        var seen = new List<string>();

        input.InjectTouch(3, TouchPhase.Began, new Vector2(10, 10));
        input.BeginFrame();
        seen.Add(Phases(input));
        input.InjectTouch(7, TouchPhase.Began, new Vector2(50, 50));
        input.BeginFrame();
        seen.Add(Phases(input));
        input.InjectTouch(3, TouchPhase.Moved, new Vector2(12, 15));
        input.InjectTouch(7, TouchPhase.Canceled, new Vector2(50, 50));
        input.BeginFrame();
        seen.Add(Phases(input));
        // Taken now but checked after two more frames, so the touch returned has to keep the
        // values of this frame: the move from (10, 10) to (12, 15), a delta of (2, 5).
        var moved = input.GetTouch(0);
        input.InjectTouch(3, TouchPhase.Ended, new Vector2(12, 15));
        input.BeginFrame();
        seen.Add(Phases(input));
        input.BeginFrame();
        seen.Add(Phases(input));

        Assert.Equal(["3:Began", "3:Stationary 7:Began", "3:Moved 7:Canceled", "3:Ended", ""], seen);
        Assert.Equal(new Vector2(12, 15), moved.Position);
        Assert.Equal(new Vector2(2, 5), moved.DeltaPosition);
    }

    /// <summary>
    /// All four events are queued before the first frame. The move joins the Began frame, which
    /// keeps its phase but shows the newer position 2; the end waits for the second frame, and the
    /// new touch of the same finger for the third.
    /// </summary>
    [Fact]
    public void A_tap_within_one_frame_still_shows_began_then_ended()
    {
        var input = new InputState();
        input.InjectTouch(1, TouchPhase.Began, new Vector2(1, 1), tapCount: 2);
        input.InjectTouch(1, TouchPhase.Moved, new Vector2(2, 2));
        input.InjectTouch(1, TouchPhase.Ended, new Vector2(3, 3));
        input.InjectTouch(1, TouchPhase.Began, new Vector2(9, 9));

        var seen = new List<string>();
        for (int frame = 0; frame < 4; frame++)
        {
            input.BeginFrame();
            // The X position is added only when a touch exists, because GetTouch throws on an
            // index out of range.
            seen.Add(Phases(input) + (input.TouchCount > 0 ? "@" + input.GetTouch(0).Position.X : ""));
        }

        Assert.Equal(["1:Began@2", "1:Ended@3", "1:Began@9", "1:Stationary@9"], seen);
    }

    /// <summary>
    /// The second finger's Began is dropped, so its later move finds no touch to change and must
    /// not create one.
    /// </summary>
    [Fact]
    public void With_multi_touch_off_a_second_finger_is_ignored()
    {
        var input = new InputState { MultiTouchEnabled = false };
        input.InjectTouch(1, TouchPhase.Began, Vector2.Zero);
        input.InjectTouch(2, TouchPhase.Began, Vector2.One);
        input.BeginFrame();
        input.InjectTouch(2, TouchPhase.Moved, Vector2.One);
        input.BeginFrame();

        Assert.Equal("1:Stationary", Phases(input));
    }

    /// <summary>
    /// The left button acts as finger 0: pressing begins the touch, moving while pressed moves it,
    /// and releasing ends it.
    /// </summary>
    [Fact]
    public void The_mouse_can_drive_a_touch()
    {
        var input = new InputState { SimulateTouchWithMouse = true };
        var seen = new List<string>();
        // The position is set before the press, so the touch begins at (100, 200) and the next
        // delta is 10.
        input.InjectMousePosition(new Vector2(100, 200));
        input.InjectMouseButton(0, true);
        input.BeginFrame();
        seen.Add(Phases(input));
        input.InjectMousePosition(new Vector2(110, 200));
        input.BeginFrame();
        seen.Add(Phases(input) + " " + input.GetTouch(0).DeltaPosition.X);
        input.InjectMouseButton(0, false);
        // The pointer moves after the release but within the same frame. The touch must end where
        // the button came up, at (110, 200), and not follow to (300, 300).
        input.InjectMousePosition(new Vector2(300, 300));
        input.BeginFrame();
        seen.Add(Phases(input));

        Assert.Equal(["0:Began", "0:Moved 10", "0:Ended"], seen);
        Assert.Equal(new Vector2(110, 200), input.GetTouch(0).Position);
    }

    /// <summary>
    /// Text, scroll and pointer movement gather over one frame and start afresh in the next.
    /// </summary>
    [Fact]
    public void Per_frame_values_last_one_frame()
    {
        var input = new InputState();
        input.InjectText("ab");
        input.InjectText("ç");
        // Scroll events within a frame add up: 1.5 + 0.5 = 2.
        input.InjectScroll(new Vector2(0, 1.5f));
        input.InjectScroll(new Vector2(0, 0.5f));
        input.InjectMousePosition(new Vector2(10, 20));
        input.BeginFrame();

        Assert.Equal("abç", input.InputString);
        Assert.Equal(2f, input.GetAxis("Mouse ScrollWheel"));
        // The pointer starts at zero, so the first position of 10 counts as a movement of 10.
        Assert.Equal(10f, input.GetAxis("Mouse X"));

        input.InjectAcceleration(new Vector3(0, -1, 0));
        // Only an acceleration arrived for this frame, so text and scroll are empty again and the
        // unmoved pointer gives 0.
        input.BeginFrame();

        Assert.Equal("", input.InputString);
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(new Vector3(0, -1, 0), input.Acceleration);
    }

    /// <summary>
    /// One frame after the press the axis already stands at its full value; it does not ease
    /// towards it.
    /// </summary>
    [Theory]
    [InlineData("Horizontal", KeyCode.RightArrow, 1f)]
    [InlineData("Horizontal", KeyCode.A, -1f)]
    [InlineData("Vertical", KeyCode.W, 1f)]
    [InlineData("Vertical", KeyCode.DownArrow, -1f)]
    public void Direction_axes_follow_the_keys(string axis, KeyCode key, float expected)
    {
        var input = new InputState();
        input.InjectKey(key, true);
        input.BeginFrame();

        Assert.Equal(expected, input.GetAxis(axis));
    }

    /// <summary>
    /// Bad names and indices throw rather than read as 0 or an empty touch. No touch exists here,
    /// so even index 0 is out of range.
    /// </summary>
    [Fact]
    public void Unknown_axes_and_touch_indices_are_refused()
    {
        var input = new InputState();
        input.BeginFrame();

        Assert.Throws<ArgumentException>(() => input.GetAxis("Fire1"));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(-1));
    }

    /// <summary>
    /// One call lifts everything that is down without naming it. It is queued like other events, so
    /// the releases appear after the next BeginFrame, and the touch ends as Canceled, not as Ended.
    /// </summary>
    [Fact]
    public void Release_all_lifts_keys_buttons_and_cancels_touches()
    {
        var input = new InputState();
        input.InjectKey(KeyCode.LeftShift, true);
        input.InjectMouseButton(2, true);
        input.InjectTouch(4, TouchPhase.Began, Vector2.Zero);
        input.BeginFrame();
        Assert.True(input.AnyKey);

        input.InjectReleaseAll();
        input.BeginFrame();

        Assert.True(input.GetKeyUp(KeyCode.LeftShift));
        Assert.True(input.GetMouseButtonUp(2));
        Assert.Equal("4:Canceled", Phases(input));
        Assert.False(input.AnyKey);
    }

    [Fact]
    public void Events_injected_from_other_threads_all_arrive()
    {
        var input = new InputState();
        const int threads = 4, each = 200;
        var workers = new Thread[threads];
        for (int w = 0; w < threads; w++)
        {
            workers[w] = new Thread(() =>
            {
                // All threads inject the same letter, so the order in which they interleave does
                // not matter and only the count of 4 × 200 = 800 is checked.
                for (int i = 0; i < each; i++)
                    input.InjectText("x");
            });
            workers[w].Start();
        }
        // Every worker must have finished before BeginFrame, otherwise events injected later would
        // wait for another frame and the count would fall short.
        foreach (var w in workers)
            w.Join();

        input.BeginFrame();

        Assert.Equal(threads * each, input.InputString.Length);
    }

    public static TheoryData<string, float> NotFinite => new() { { "NaN", float.NaN }, { "infinity", float.PositiveInfinity }, { "-infinity", float.NegativeInfinity } };

    /// <summary>One bad sample from a sensor or pointer would stay in every value computed from it.</summary>
    [Theory]
    [MemberData(nameof(NotFinite))]
    public void Values_that_are_not_finite_are_dropped_and_the_last_good_ones_stay(string what, float bad)
    {
        // Good values go in first, so that there is something to fall back on when the bad ones
        // are dropped.
        var input = new InputState();
        input.InjectAcceleration(new Vector3(0.3f, -1f, 0f));
        input.InjectMousePosition(new Vector2(10, 20));
        input.InjectTouch(3, TouchPhase.Began, new Vector2(5, 6));
        input.BeginFrame();

        // One bad component discards the whole sample: the finite parts beside it are not applied
        // either.
        input.InjectAcceleration(new Vector3(bad, -1f, 0f));
        input.InjectMousePosition(new Vector2(bad, 20));
        input.InjectScroll(new Vector2(0, bad));
        input.InjectTouch(3, TouchPhase.Moved, new Vector2(5, bad));
        // A touch that would begin at a bad position does not start, so finger 4 is missing from
        // the phases below.
        input.InjectTouch(4, TouchPhase.Began, new Vector2(bad, 1));
        input.BeginFrame();

        Assert.Equal(new Vector3(0.3f, -1f, 0f), input.Acceleration);
        Assert.Equal(new Vector3(10, 20, 0), input.MousePosition);
        Assert.Equal(Vector2.Zero, input.MouseScrollDelta);
        Assert.Equal("3:Stationary", Phases(input));

        // An end is the exception: it still ends the touch despite the bad position, which would
        // otherwise stay down. The last good position (5, 6) is kept and the delta is zero.
        input.InjectTouch(3, TouchPhase.Ended, new Vector2(bad, bad));
        input.BeginFrame();
        Assert.Equal("3:Ended", Phases(input));
        Assert.Equal(new Vector2(5, 6), input.GetTouch(0).Position);
        Assert.Equal(Vector2.Zero, input.GetTouch(0).DeltaPosition);
        // The label only names the case in the test's output; no other check reads it.
        Assert.NotEmpty(what);
    }
}
