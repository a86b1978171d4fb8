/*
 * Drives a vertical scroll view with simulated touches, wheel notches and scroll bar values, then
 * checks the panel's position, momentum and notifications. List builds the panel, the view and its
 * rows, Drag moves a finger in equal steps, and Hold lets time pass while a throw or spring
 * settles. The content's place is read through Y, which grows as lower rows come into view.
 * Handlers and flags are set after List returns and before the touch begins, so they apply to the
 * gesture under test.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>Dragging, coasting, the ends and their springs, wheel scrolling and scroll bars of a scroll view, on the manual clock.</summary>
public sealed class ScrollViewTests
{
    /// <summary>A vertical scroll view 300 x 200 at the centre, its rows 280 x 40, 50 apart, the first at the top.</summary>
    private static (UIScrollView View, UIPanel Panel) List(EventFixture f, int rows, bool withForwarders = true)
    {
        UIPanel panel = f.ClippedPanel("List", 1, new Vector4(0, 0, 300, 200));
        UIScrollView view = panel.GameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        for (int i = 0; i < rows; i++)
        {
            // The first row's centre at 80 plus half its height puts its upper edge at 100, the
            // window's own top, so the list starts at rest. The content is 50 * rows - 10 high:
            // 490 for ten rows.
            var (row, _) = f.Target("Row " + i, 0, 80 - (i * 50), 280, 40, 0, panel.GameObject);
            // The touch lands on a row and not on the view, so the row needs this component to
            // pass the drag on.
            if (withForwarders)
            {
                row.GameObject.AddComponent<UIDragScrollView>();
            }
        }

        f.Frame();
        return (view, panel);
    }

    /// <summary>
    /// The number of steps sets the speed of the throw: 100 pixels in 5 steps is 20 a step. Without
    /// release the finger stays down, and the caller can hold it still or lift it later.
    /// </summary>
    private static void Drag(EventFixture f, Vector2 from, Vector2 by, int steps, bool release = true)
    {
        f.TouchDown(0, from);
        for (int i = 1; i <= steps; i++)
        {
            f.TouchMove(0, from + (by * i / steps));
        }

        if (release)
        {
            f.TouchUp(0, from + by);
        }
    }

    private static float Y(UIPanel p) => p.Transform.LocalPosition.Y;

    // a finger held still: its throw dies away
    private static void Hold(EventFixture f, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            f.Frame();
        }
    }

    [Fact]
    public void The_content_follows_the_finger_and_the_clip_moves_back_by_as_much()
    {
        using var f = new EventFixture();
        var (view, panel) = List(f, 10);
        int moves = 0;
        view.onDragMoving = () => moves++;
        Drag(f, new Vector2(0, -70), new Vector2(0, 100), 5, release: false);
        // The whole 100 counts, including the part travelled before the drag was recognised. The
        // clip offset is the exact opposite, which keeps the window in place while the content
        // moves through it.
        Assert.Equal(100f, Y(panel), 2);
        Assert.Equal(-100f, panel.clipOffset.Y, 2);
        Assert.True(view.isDragging);
        // the drag starts past the touch's threshold of 40 pixels: at the third step
        Assert.Equal(3, moves);
    }

    [Fact]
    public void A_thrown_list_coasts_slowing_by_the_dampening_each_second_and_stops_once()
    {
        using var f = new EventFixture();
        // Forty rows leave 1990 - 200 = 1790 to scroll, so the coast ends by slowing down and not
        // by meeting the end of the list.
        var (view, panel) = List(f, 40);
        int stops = 0;
        view.onStoppedMoving = () => stops++;
        Drag(f, new Vector2(0, -70), new Vector2(0, 100), 5);
        float released = Y(panel);
        Vector3 before = view.currentMomentum;
        Assert.True(before.Y > 500f, "a throw of 20 pixels a frame coasts on fast: " + before.Y);

        f.Frame();
        float ratio = view.currentMomentum.Y / before.Y;
        // Momentum decays exponentially at 9 a second, so a frame of 1/60 s keeps exp(-0.15),
        // about 0.86 of it.
        Assert.Equal(MathF.Exp(-9f / 60f), ratio, 4);
        Assert.Equal(0, stops);

        for (int i = 0; i < 180; i++)
        {
            f.Frame();
        }

        Assert.Equal(Vector3.Zero, view.currentMomentum);
        Assert.Equal(1, stops);
        // the coast covers about its starting speed over the dampening
        Assert.InRange(Y(panel) - released, before.Y / 9f * 0.9f, before.Y / 9f * 1.1f);
    }

    /// <summary>
    /// A throwing callback must not cut short the step that slows the list, or the momentum would
    /// never reach zero and the stop would never be reported.
    /// </summary>
    [Fact]
    public void A_failing_move_handler_is_logged_and_the_throw_still_dies_away()
    {
        using var f = new EventFixture();
        var (view, panel) = List(f, 40);
        int stops = 0;
        view.onStoppedMoving = () => stops++;
        // it fails once the finger is off, while the list coasts
        view.onDragMoving = () =>
        {
            if (!view.isDragging)
            {
                throw new InvalidOperationException("move handler fails");
            }
        };
        Drag(f, new Vector2(0, -70), new Vector2(0, 100), 5);
        Assert.True(view.currentMomentum.Y > 500f, "the list was thrown: " + view.currentMomentum.Y);
        Hold(f, 240);

        Assert.Equal(Vector3.Zero, view.currentMomentum);
        Assert.Equal(1, stops);
        float rest = Y(panel);
        // Further frames must not shift the list, which shows that it has really stopped and is
        // not just creeping.
        Hold(f, 10);
        Assert.Equal(rest, Y(panel));
        Assert.Contains(f.Errors, e => e.Contains("move handler fails", StringComparison.Ordinal));
    }

    [Fact]
    public void Past_its_end_the_content_moves_half_and_springs_back_when_let_go()
    {
        using var f = new EventFixture();
        var (view, panel) = List(f, 10);
        int stops = 0;
        view.onStoppedMoving = () => stops++;
        Drag(f, new Vector2(0, 50), new Vector2(0, -120), 6, release: false);
        // The finger moves 120 down with the list already at its top. Halving all of it would give
        // -60; anything beyond -100 would mean that the content was hardly held back.
        Assert.True(Y(panel) < -40f && Y(panel) > -100f, "held back past the top: " + Y(panel));

        f.TouchUp(0, new Vector2(0, -70));
        for (int i = 0; i < 120; i++)
        {
            f.Frame();
        }

        // The spring must land exactly on zero, not merely near it, and the drag with its return
        // counts as one stop.
        Assert.Equal(0f, Y(panel));
        Assert.Equal(0f, panel.clipOffset.Y);
        Assert.Equal(1, stops);
    }

    /// <summary>Two rows in a window four rows high, dragged down by 50 and let go: where the content rests.</summary>
    [Theory]
    [InlineData(false, false, -50f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, -110f)]
    [InlineData(true, true, 0f)]
    public void Short_content_rests_where_its_flags_hold_it(bool stopInTop, bool stopInBot, float rest)
    {
        // Two rows are 90 high, from 100 down to 10 in a window that ends at -100. Resting at the
        // bottom therefore means moving by -110, and at the top 0. With neither flag the content
        // stays at the -50 where it was left, and with both the top wins.
        using var f = new EventFixture();
        var (view, panel) = List(f, 2);
        view.stopInTop = stopInTop;
        view.stopInBot = stopInBot;
        Drag(f, new Vector2(0, 80), new Vector2(0, -50), 5, release: false);
        // Lets the throw die before the finger lifts, so only the flags decide where the content
        // goes.
        Hold(f, 30);
        f.TouchUp(0, new Vector2(0, 30));
        for (int i = 0; i < 180; i++)
        {
            f.Frame();
        }

        Assert.Equal(rest, Y(panel), 1);
    }

    [Fact]
    public void A_wheel_notch_moves_a_quarter_of_the_window()
    {
        using var f = new EventFixture();
        // The pointer has to act as a mouse here; otherwise its movement would be turned into a
        // touch.
        f.Input.SimulateTouchWithMouse = false;
        var (_, panel) = List(f, 20);
        f.MouseTo(new Vector2(0, 30));
        f.Input.InjectScroll(new Vector2(0, -1));
        for (int i = 0; i < 240; i++)
        {
            f.Frame();
        }

        // A quarter of the 200-high window is 50. A downward notch raises the content, and the
        // frames before this let the movement run out.
        Assert.Equal(50f, Y(panel), 0);
    }

    [Fact]
    public void The_scroll_bar_shows_the_place_and_moves_the_content()
    {
        using var f = new EventFixture();
        var (view, panel) = List(f, 12);
        var barObject = new Vorn.Engine.Scene.GameObject("Bar");
        barObject.Transform.SetParent(f.RootObject.Transform, false);
        UIProgressBar bar = barObject.AddComponent<UIProgressBar>();
        view.verticalScrollBar = bar;
        f.Frame();
        view.UpdateScrollbars(true);
        Assert.Equal(0f, bar.value, 3);

        // The link works both ways: setting the bar moves the content on the next frame, and
        // moving the content below sets the bar.
        bar.value = 1f;
        f.Frame();
        // the content is 590 high in a window of 200: the bottom shows
        Assert.Equal(390f, Y(panel), 1);
        view.SetDragAmount(0f, 0.5f, true);
        // Half of the 390 that can be scrolled, reached without a frame in between.
        Assert.Equal(195f, Y(panel), 1);
        Assert.Equal(0.5f, bar.value, 3);
    }

    [Fact]
    public void Content_that_fits_does_not_move_when_drags_of_fitting_content_are_off()
    {
        using var f = new EventFixture();
        var (view, panel) = List(f, 2);
        view.disableDragIfFits = true;
        // A movement of 80 is well past the touch threshold, so it is the flag that keeps the
        // content still. The rows take up 90 of the window's 200.
        Drag(f, new Vector2(0, 80), new Vector2(0, -80), 4);
        f.Frame();
        Assert.Equal(0f, Y(panel));
    }

    [Fact]
    public void A_scroll_view_without_content_and_a_drag_of_no_numbers_break_nothing()
    {
        using var f = new EventFixture();
        var (empty, emptyPanel) = List(f, 0);
        empty.Press(true);
        empty.Drag();
        empty.Scroll(3f);
        empty.Press(false);
        empty.ResetPosition();
        empty.UpdateScrollbars(true);
        // One coordinate that is not a number discards the whole move: the valid 1 in Y isn't
        // applied either, and the panel stays at zero.
        empty.MoveRelative(new Vector3(float.NaN, 1f, 0f));
        f.Frame();
        Assert.Equal(Vector3.Zero, emptyPanel.Transform.LocalPosition);

        var (view, panel) = List(f, 10);
        f.TouchDown(0, new Vector2(0, 30));
        f.Input.InjectTouch(0, TouchPhase.Moved, new Vector2(float.NaN, float.NaN));
        f.Frame();
        f.Input.InjectTouch(0, TouchPhase.Moved, new Vector2(float.PositiveInfinity, 3f));
        f.Frame();
        Assert.True(float.IsFinite(Y(panel)));
        f.TouchMove(0, new Vector2(0, 90));
        // From 30 to 90 is exactly 60, so the two unusable positions in between left nothing
        // behind in the drag's running position.
        Assert.Equal(60f, Y(panel), 1);
        f.TouchUp(0, new Vector2(0, 90));
        Assert.Empty(f.Errors);
        Assert.False(view.isDragging);
    }

    /// <summary>
    /// Destroying the view clears its five callbacks at once, so it no longer holds on to the
    /// objects they belong to.
    /// </summary>
    [Fact]
    public void A_destroyed_scroll_view_lets_go_of_its_notifications()
    {
        using var f = new EventFixture();
        var (view, _) = List(f, 1);
        view.onDragStarted = view.onDragMoving = view.onDragFinished = view.onMomentumMove = view.onStoppedMoving = static () => { };
        EngineObject.DestroyImmediate(view);
        Assert.Null(view.onDragStarted);
        Assert.Null(view.onDragMoving);
        Assert.Null(view.onDragFinished);
        Assert.Null(view.onMomentumMove);
        Assert.Null(view.onStoppedMoving);
    }
}
