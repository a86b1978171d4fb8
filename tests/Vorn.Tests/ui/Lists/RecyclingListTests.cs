/*
 * Checks that FlexibleWrapContent and MultiRowWrapContent reuse a small pool of items while a
 * scroll view moves, and that MyScrollView stays within its limits. ScrolledPanel builds the
 * panel, the view and the content object; Flexible adds items of given heights, sorts them and
 * stacks them. Tests then scroll with MoveRelative and run a frame, which gives the component its
 * chance to move items, before they compare positions and numbers. A flexible list counts down
 * from -1 at the top, while the grid counts up from 0, line by line.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Tests.UI.Events;
using Vorn.UI;

namespace Vorn.Tests.UI.Lists;

/// <summary>The grid and the list of items of different heights recycle their items under a scrolled panel.</summary>
public sealed class RecyclingListTests
{
    /// <summary>
    /// The view sits on the panel's own object, so scrolling moves the panel and the content below
    /// it. With clamped set the view is a MyScrollView returned as its base type, and the caller
    /// casts it back.
    /// </summary>
    private static (UIPanel Panel, UIScrollView View, GameObject Content) ScrolledPanel(EventFixture f, UIScrollView.Movement movement,
        Vector4 clip, bool clamped = false)
    {
        UIPanel panel = f.ClippedPanel("List", 1, clip);
        UIScrollView view = clamped ? panel.GameObject.AddComponent<MyScrollView>() : panel.GameObject.AddComponent<UIScrollView>();
        view.movement = movement;
        var content = new GameObject("Content") { Layer = f.RootObject.Layer };
        content.Transform.SetParent(panel.Transform, false);
        return (panel, view, content);
    }

    /// <summary>A flexible list whose items (pivot centre) are stacked from the view's top edge at 100.</summary>
    private static (FlexibleWrapContent Wrap, UIScrollView View, Dictionary<string, int> Shown) Flexible(EventFixture f, int[] heights,
        int minIndex = 0, int maxIndex = 0)
    {
        var (_, view, content) = ScrolledPanel(f, UIScrollView.Movement.Vertical, new Vector4(0, 0, 300, 200));
        for (int i = 0; i < heights.Length; i++)
        {
            f.Target("Item " + i, 0, 0, 280, heights[i], 0, content);
        }

        FlexibleWrapContent wrap = content.AddComponent<FlexibleWrapContent>();
        // With both bounds left at 0 the list is unbounded, and its tests scroll past the first
        // and the last item.
        wrap.minIndex = minIndex;
        wrap.maxIndex = maxIndex;
        var shown = new Dictionary<string, int>();
        // Keeps the latest real index reported for each item by name, so a reused item overwrites
        // its older number.
        wrap.onInitializeItem = (go, _, real) => shown[go.Name] = real;
        f.Frame();
        // The frame before this lets the component start. The items all lie at y = 0, so the
        // numbering here relies on the sort keeping them in child order.
        wrap.SortBasedOnScrollMovement(true);
        float top = 100f;
        for (int i = 0; i < heights.Length; i++)
        {
            // Sorting does not stack the items by height, so they are placed here, each centre
            // half a height below the running top. Heights 60 and 140 give centres at 70 and -30.
            content.Transform.GetChild(i).LocalPosition = new Vector3(0, top - (heights[i] / 2f), 0);
            top -= heights[i];
        }

        return (wrap, view, shown);
    }

    /// <summary>Items in list order (largest real index first): each one's bottom is the next one's top.</summary>
    private static void AssertContiguous(FlexibleWrapContent wrap)
    {
        // Works out the order from the real indices alone and expects SortedPlaces, which holds
        // places in the pool and not real indices, to agree from top to bottom.
        var order = Enumerable.Range(0, wrap.Items.Count).OrderByDescending(i => wrap.RealIndices[i]).ToArray();
        Assert.Equal(order, wrap.SortedPlaces);
        for (int k = 1; k < order.Length; k++)
        {
            Transform above = wrap.Items[order[k - 1]], below = wrap.Items[order[k]];
            float aboveBottom = above.LocalPosition.Y - (above.GetComponent<UIWidget>()!.height / 2f);
            float belowTop = below.LocalPosition.Y + (below.GetComponent<UIWidget>()!.height / 2f);
            Assert.Equal(aboveBottom, belowTop, 3);
            // Neighbours must differ by exactly one, so a skipped or repeated row fails even where
            // the edges meet.
            Assert.Equal(wrap.RealIndices[order[k - 1]] - 1, wrap.RealIndices[order[k]]);
        }
    }

    /// <summary>The pool reaches past both edges of the view (the content moves with the panel, the view stays).</summary>
    private static void AssertCovers(FlexibleWrapContent wrap, UIScrollView view)
    {
        // Moving the panel up by s moves the visible range down by s in the content's coordinates.
        // A shift of 150 makes the view run from -50 to -250.
        float shift = view.Transform.LocalPosition.Y;
        float viewTop = 100f - shift, viewBottom = -100f - shift;
        Transform first = wrap.Items[wrap.SortedPlaces[0]], last = wrap.Items[wrap.SortedPlaces[^1]];
        Assert.True(first.LocalPosition.Y + (first.GetComponent<UIWidget>()!.height / 2f) >= viewTop, "the pool reaches over the view's top");
        Assert.True(last.LocalPosition.Y - (last.GetComponent<UIWidget>()!.height / 2f) <= viewBottom, "the pool reaches under the view's bottom");
    }

    [Fact]
    public void A_flexible_list_lays_out_nothing_until_sorted_and_then_numbers_its_items_down_from_minus_one()
    {
        using var f = new EventFixture();
        var (_, _, content) = ScrolledPanel(f, UIScrollView.Movement.Vertical, new Vector4(0, 0, 300, 200));
        for (int i = 0; i < 3; i++)
        {
            // The items lie at y = 0, 40 and 80, so the last child is the highest and must come
            // first after sorting. Child order and sorted order are thus opposite.
            f.Target("Item " + i, 0, 40 * i, 280, 40, 0, content);
        }

        FlexibleWrapContent wrap = content.AddComponent<FlexibleWrapContent>();
        var told = new List<string>();
        wrap.onInitializeItem = (go, slot, real) => told.Add(go.Name + ":" + slot + ":" + real);
        f.Frame();
        Assert.Empty(told);
        Assert.Equal(80f, content.Transform.GetChild(2).LocalPosition.Y);

        wrap.SortBasedOnScrollMovement(true);
        // sorted top to bottom: the item highest up is first
        Assert.Equal(["Item 2:0:-1", "Item 1:1:-2", "Item 0:2:-3"], told);
        // Item 0 is in third place and lands at -200, further down than two items of height 40
        // would put it. The sort does not pack items by their height.
        Assert.Equal(-200f, content.Transform.GetChild(0).LocalPosition.Y);
    }

    [Fact]
    public void A_flexible_list_under_a_horizontal_scroll_view_ignores_sorting()
    {
        using var f = new EventFixture();
        var (_, _, content) = ScrolledPanel(f, UIScrollView.Movement.Horizontal, new Vector4(0, 0, 300, 200));
        f.Target("Item", 0, 30, 280, 40, 0, content);
        FlexibleWrapContent wrap = content.AddComponent<FlexibleWrapContent>();
        int told = 0;
        wrap.onInitializeItem = (_, _, _) => told++;
        f.Frame();
        // Both ways of sorting are tried; under a horizontal view neither may report an item or
        // move one.
        wrap.SortBasedOnScrollMovement(true);
        wrap.SortAlphabetically(true);
        Assert.Equal(0, told);
        Assert.Equal(30f, content.Transform.GetChild(0).LocalPosition.Y);
    }

    /// <summary>Item heights; how far the view scrolls down per step; the real indices the items show, top first, after the steps.</summary>
    public static TheoryData<int[], float, int, int[], float> FlexibleCases => new()
    {
        // equal heights: item -1 (0..100) leaves the 200-high view once it is 150 below its top
        { [100, 100, 100, 100], 150f, 1, [-2, -3, -4, -5], -50f },
        { [100, 100, 100, 100], 40f, 1, [-1, -2, -3, -4], 50f },
        // 60 + 140 + 80 + 120 = 400: the short first item goes as soon as it is a viewHalf-and-half clear
        { [60, 140, 80, 120], 130f, 1, [-2, -3, -4, -5], -30f },
        { [60, 140, 80, 120], 70f, 3, [-3, -4, -5, -6], -140f },
        { [40, 80, 60, 120, 40, 60], 90f, 4, [-5, -6, -7, -8, -9, -10], -220f },
    };

    /// <summary>
    /// In the first case item -1 is centred at 50 and the last, -4, at -250. After a scroll of 150
    /// the view covers -50 to -250, so the top item goes below the last one as -5, centred at -350.
    /// Item -2 at -50 is then the topmost. A scroll of only 40 leaves the pool as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlexibleCases))]
    public void A_flexible_list_moves_the_items_that_left_the_view_to_its_other_end(int[] heights, float step, int steps, int[] expected, float topItemY)
    {
        using var f = new EventFixture();
        var (wrap, view, shown) = Flexible(f, heights);
        for (int i = 0; i < steps; i++)
        {
            view.MoveRelative(new Vector3(0, step, 0));
            f.Frame();
            AssertContiguous(wrap);
        }

        Assert.Equal(expected, wrap.SortedPlaces.Select(p => wrap.RealIndices[p]));
        Assert.Equal(topItemY, wrap.Items[wrap.SortedPlaces[0]].LocalPosition.Y, 3);
        foreach (int p in wrap.SortedPlaces)
        {
            // The callback must have told each item the number it now carries; a missed report
            // would leave old content on a reused item.
            Assert.Equal(wrap.RealIndices[p], shown[wrap.Items[p].GameObject.Name]);
        }

        // back up twice as far: an unbounded list goes on above its first row, the pool around the view
        for (int i = 0; i < 2 * steps; i++)
        {
            view.MoveRelative(new Vector3(0, -step, 0));
            f.Frame();
            AssertContiguous(wrap);
            AssertCovers(wrap, view);
        }

        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_jump_past_the_whole_pool_repeats_the_pass_and_keeps_the_view_restricted()
    {
        using var f = new EventFixture();
        var (wrap, view, _) = Flexible(f, [60, 140, 80, 120]);
        // The pool is 60 + 140 + 80 + 120 = 400 high and the jump is 1000, so moving each item
        // once is not enough. The single frame below has to repeat the pass until the pool covers
        // the view again.
        view.MoveRelative(new Vector3(0, 1000, 0));
        f.Frame();
        AssertContiguous(wrap);
        AssertCovers(wrap, view);
        Assert.True(view.restrictWithinPanel, "a pass that moved every item leaves the view restricted");
    }

    [Fact]
    public void A_bounded_flexible_list_stops_at_its_last_row_and_holds_the_view_there()
    {
        using var f = new EventFixture();
        var (wrap, view, shown) = Flexible(f, [60, 140, 80, 120], minIndex: -12, maxIndex: -1);
        // Twelve rows drawn from the four items are 3 * 400 = 1200 high, and 40 steps of 70 ask
        // for 2800. The list therefore meets its end well before the loop does, and the later
        // steps test that it holds.
        for (int i = 0; i < 40; i++)
        {
            view.MoveRelative(new Vector3(0, 70, 0));
            f.Frame();
            AssertContiguous(wrap);
            Assert.All(wrap.RealIndices, r => Assert.InRange(r, -12, -1));
        }

        Assert.Equal(-12, wrap.RealIndices.Min());
        Assert.True(view.restrictWithinPanel);
        Assert.Contains(-12, shown.Values);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Items_without_a_height_wrap_nothing_and_warn_once(bool noWidget)
    {
        using var f = new EventFixture();
        var (wrap, view, _) = Flexible(f, [0, 0, 0]);
        foreach (Transform t in wrap.Items)
        {
            if (noWidget)
            {
                // Destroyed at once, so the widget is already gone when the next frame measures
                // the items. In the other case the widget stays, with a height of 0.
                Vorn.Engine.EngineObject.DestroyImmediate(t.GetComponent<UIWidget>());
            }
        }

        // Five frames, each with a far jump, show that a pool without height is never renumbered
        // and that the warning is not repeated every frame.
        for (int i = 0; i < 5; i++)
        {
            view.MoveRelative(new Vector3(0, 5000, 0));
            f.Frame();
        }

        Assert.Equal([-1, -2, -3], wrap.SortedPlaces.Select(p => wrap.RealIndices[p]));
        Assert.Single(f.Log.Entries, e => e.Text.Contains("have no height", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Errors, e => e.Contains(nameof(FlexibleWrapContent), StringComparison.Ordinal));
    }

    [Fact]
    public void A_grid_collects_whole_lines_and_numbers_its_cells_line_by_line()
    {
        using var f = new EventFixture();
        var (_, view, content) = ScrolledPanel(f, UIScrollView.Movement.Vertical, new Vector4(0, 0, 300, 200));
        for (int i = 0; i < 10; i++)
        {
            f.Target("Cell " + i, 0, 0, 90, 90, 0, content);
        }

        MultiRowWrapContent grid = content.AddComponent<MultiRowWrapContent>();
        grid.itemSize = 100;
        grid.rowWidth = 100;
        grid.rowNum = 3;
        grid.minIndex = -29;
        grid.maxIndex = 0;
        var shown = new Dictionary<string, int>();
        grid.onInitializeItem = (go, _, real) => shown[go.Name] = real;
        f.Frame();
        Assert.Equal(9, grid.Items.Count);
        Assert.False(content.Transform.GetChild(9).GameObject.ActiveSelf, "the cell past the last full line is switched off");
        Assert.Equal(new Vector3(200, -200, 0), content.Transform.GetChild(8).LocalPosition);
        Assert.Equal(Enumerable.Range(0, 9), shown.Values.Order());

        // Thirty steps of 45 scroll 1350, past the ten lines of 100 that the bounds allow, so the
        // last steps also check the end of the grid.
        for (int step = 0; step < 30; step++)
        {
            view.MoveRelative(new Vector3(0, 45, 0));
            f.Frame();
            Assert.Equal(9, shown.Values.Distinct().Count());
            foreach (Transform cell in grid.Items)
            {
                Vector3 p = cell.LocalPosition;
                // Derives the expected number from where the cell lies: at (200, -300) it is 3 * 3
                // + 2 = 11. Rounding absorbs small errors in the positions.
                Assert.Equal((3 * Math.Abs((int)MathF.Round(p.Y / 100f))) + (int)MathF.Round(p.X / 100f), shown[cell.GameObject.Name]);
            }
        }

        // line numbers stop at -29 / 3 = -9: the last line is the tenth
        Assert.Equal(-900f, grid.Items.Min(c => c.LocalPosition.Y));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(3, 0)]
    public void A_grid_without_sizes_leaves_its_cells_and_warns_once(int rowNum, int rowWidth)
    {
        using var f = new EventFixture();
        var (_, view, content) = ScrolledPanel(f, UIScrollView.Movement.Vertical, new Vector4(0, 0, 300, 200));
        f.Target("Cell", 10, 10, 90, 90, 0, content);
        MultiRowWrapContent grid = content.AddComponent<MultiRowWrapContent>();
        grid.rowNum = rowNum;
        grid.rowWidth = rowWidth;
        f.Frame();
        // The scroll would normally make the grid wrap. With a row count or row width of 0 the
        // cell must stay at (10, 10), and the two frames together may give only one warning.
        view.MoveRelative(new Vector3(0, 300, 0));
        f.Frame();
        Assert.Equal(new Vector3(10, 10, 0), content.Transform.GetChild(0).LocalPosition);
        Assert.Single(f.Log.Entries, e => e.Text.Contains("no usable sizes", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(50f, -20f, 50f, -20f)]
    [InlineData(500f, 0f, 100f, 0f)]
    [InlineData(-500f, -500f, -100f, -200f)]
    public void A_clamped_scroll_view_stays_in_its_rectangle_with_z_at_zero(float dx, float dy, float x, float y)
    {
        using var f = new EventFixture();
        var (panel, view, _) = ScrolledPanel(f, UIScrollView.Movement.Unrestricted, new Vector4(0, 0, 300, 200), clamped: true);
        var clamped = (MyScrollView)view;
        clamped.minXY_ = new Vector2(-100, -200);
        clamped.maxXY_ = new Vector2(100, 0);
        // Starts with z at 7, and the move below adds 3 more, so a result of 0 shows that z is
        // reset and not just left out of the move.
        panel.Transform.LocalPosition = new Vector3(0, 0, 7);
        clamped.MoveRelative(new Vector3(dx, dy, 3));
        Assert.Equal(new Vector3(x, y, 0), panel.Transform.LocalPosition);
        // The clip offset is the opposite of the panel's position, which keeps the visible window
        // in place while the panel moves. It has to follow the clamped position and not the
        // requested one: a move of 500 ends at 100 with an offset of -100.
        Assert.Equal(new Vector2(-x, -y), panel.clipOffset);
    }
}
