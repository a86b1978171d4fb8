/*
 * Checks where grids, tables, recycled lists and centring components put their children, by
 * building a small object tree in an EventFixture, running frames by hand and reading local
 * positions back. Holder makes the plain containers and the grid's children, while rows and cells
 * that must take touches come from the fixture's Target. Places turns the children's positions
 * into one string, so a whole arrangement is compared in a single assertion. Components are
 * configured before the first frame, since that frame does the layout; later changes need a
 * request, a direct call or another frame before they can be checked. Every test owns its fixture
 * and shares no state with the others.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>Grid and table layouts, the recycled list and centring on a child.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// The new object takes the root's layer and hangs under the given parent, or under the
    /// fixture's root when none is given.
    /// </summary>
    private static GameObject Holder(EventFixture f, string name, GameObject? parent = null)
    {
        var go = new GameObject(name) { Layer = f.RootObject.Layer };
        go.Transform.SetParent((parent ?? f.RootObject).Transform, false);
        return go;
    }

    /// <summary>Arrangement, cells per line, pivot, child count; the children's places (x,y each), cells 100 x 50.</summary>
    public static TheoryData<UIGrid.Arrangement, int, UIWidget.Pivot, int, string> Grids => new()
    {
        { UIGrid.Arrangement.Horizontal, 0, UIWidget.Pivot.TopLeft, 3, "0,0 100,0 200,0" },
        { UIGrid.Arrangement.Horizontal, 2, UIWidget.Pivot.TopLeft, 5, "0,0 100,0 0,-50 100,-50 0,-100" },
        { UIGrid.Arrangement.Vertical, 2, UIWidget.Pivot.TopLeft, 3, "0,0 0,-50 100,0" },
        { UIGrid.Arrangement.Horizontal, 0, UIWidget.Pivot.Center, 3, "-100,0 0,0 100,0" },
        { UIGrid.Arrangement.Horizontal, 2, UIWidget.Pivot.BottomRight, 4, "-100,50 0,50 -100,0 0,0" },
        { UIGrid.Arrangement.Vertical, 0, UIWidget.Pivot.Bottom, 2, "0,50 0,0" },
    };

    /// <summary>
    /// The pivot shifts the finished block as a whole. With BottomRight and four children, two per
    /// line, the unshifted places are 0,0 100,0 0,-50 100,-50; moving them by -100,50 brings the
    /// last cell to 0,0 and gives the expected string.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_lays_its_children_out_in_cells(UIGrid.Arrangement arrangement, int perLine, UIWidget.Pivot pivot, int count, string expected)
    {
        using var f = new EventFixture();
        GameObject holder = Holder(f, "Grid");
        // The starting places are deliberately uneven, so a child the grid failed to move would
        // show up in the comparison.
        for (int i = 0; i < count; i++)
        {
            Holder(f, "c" + i, holder).Transform.LocalPosition = new Vector3(7 * i, 3, 0);
        }

        // An inactive child must take no cell. With the centre pivot and three active children the
        // row starts at -100; a fourth cell would push that start to -150. It is added last, so
        // Places, which reads the first count children, doesn't include it.
        Holder(f, "off", holder).SetActive(false);
        UIGrid grid = holder.AddComponent<UIGrid>();
        grid.arrangement = arrangement;
        grid.maxPerLine = perLine;
        grid.pivot = pivot;
        grid.cellWidth = 100;
        grid.cellHeight = 50;
        int told = 0;
        grid.onReposition = () => told++;
        // One frame is enough for the layout. It reports once through onReposition and leaves the
        // grid disabled, so later frames don't lay out again unasked.
        f.Frame();

        Assert.Equal(expected, Places(holder, count));
        Assert.Equal(1, told);
        Assert.False(grid.Enabled);
    }

    [Fact]
    public void A_grid_sorts_snaps_and_lays_out_again_when_asked()
    {
        using var f = new EventFixture();
        GameObject holder = Holder(f, "Grid");
        // The names are created out of order, so that a list in creation order can't pass for a
        // sorted one.
        foreach (string name in (string[])["c", "a", "b"])
        {
            Holder(f, name, holder);
        }

        UIGrid grid = holder.AddComponent<UIGrid>();
        grid.sorting = UIGrid.Sorting.Alphabetic;
        grid.cellWidth = 10;
        f.Frame();
        // The sorted order decides the cells as well as the list: with cells 10 wide, "a" stands
        // at 0 and "c", the third, at 20.
        Assert.Equal("a b c", string.Join(' ', grid.GetChildList().Select(t => t.GameObject.Name)));
        Assert.Equal(0f, holder.Transform.Find("a")!.LocalPosition.X);
        Assert.Equal(20f, holder.Transform.Find("c")!.LocalPosition.X);

        grid.arrangement = UIGrid.Arrangement.CellSnap;
        grid.cellHeight = 50;
        // Snapping rounds each coordinate to the nearest cell instead of dealing out cells in
        // order: 13 / 10 rounds to 1, giving 10, and -70 / 50 = -1.4 rounds to -1, giving -50.
        holder.Transform.Find("a")!.LocalPosition = new Vector3(13, -70, 0);
        // The grid has already done its layout, so changing its fields isn't enough; this flag
        // makes the next frame lay out again.
        grid.repositionNow = true;
        f.Frame();
        Assert.Equal(new Vector3(10, -50, 0), holder.Transform.Find("a")!.LocalPosition);
    }

    [Fact]
    public void A_table_fits_its_columns_and_rows_to_their_widest_and_tallest_cells()
    {
        using var f = new EventFixture();
        GameObject holder = Holder(f, "Table");
        foreach ((int w, int h) in (ReadOnlySpan<(int, int)>)[(60, 20), (30, 40), (50, 10)])
        {
            GameObject cell = Holder(f, "cell", holder);
            UIWidget widget = cell.AddComponent<UIWidget>();
            widget.SetDimensions(w, h);
        }

        UITable table = holder.AddComponent<UITable>();
        table.columns = 2;
        table.padding = new Vector2(5, 5);
        f.Frame();
        // The columns are 60 and 30 wide and the rows 40 and 10 high, with 5 of padding on every
        // side of a cell. The first widget's centre is at 5 + 30 = 35 and -(5 + 10) = -15. The
        // second column starts at 70, so its centre is 70 + 5 + 15 = 90. The second row starts at
        // -50, which puts the third centre at -50 - 5 - 5 = -60.
        Assert.Equal("35,-15 90,-25 30,-60", Places(holder, 3));

        table.direction = UITable.Direction.Up;
        // Reposition lays out at once, so no frame is needed before the check. The 10-high row now
        // takes the top 20 units, and the first row starts at -20: -20 - 5 - 10 = -35 and -20 - 5
        // - 20 = -45.
        table.Reposition();
        // growing up, the first row is the bottom one and the table still hangs from its top-left corner
        Assert.Equal("35,-35 90,-45 30,-10", Places(holder, 3));
    }

    [Fact]
    public void A_recycled_list_of_200_places_shows_each_place_once_and_stops_at_its_ends()
    {
        using var f = new EventFixture();
        UIPanel panel = f.ClippedPanel("List", 1, new Vector4(0, 0, 300, 200));
        UIScrollView view = panel.GameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        GameObject content = Holder(f, "Content", panel.GameObject);
        // Six items 50 apart span 300, more than the window's 200, which leaves spare items to
        // move round as the list scrolls.
        for (int i = 0; i < 6; i++)
        {
            f.Target("Item " + i, 0, 0, 280, 40, 0, content);
        }

        UIWrapContent wrap = content.AddComponent<UIWrapContent>();
        wrap.itemSize = 50;
        // Place numbers fall as the list runs down, because an item's local Y is its place times
        // the item size: place -3 is at -150.
        wrap.minIndex = -199;
        wrap.maxIndex = 0;
        var shown = new Dictionary<string, int>();
        // Keeps the latest place reported for each object. A reused object overwrites its old
        // entry, so the values are the places on show now.
        wrap.onInitializeItem = (go, _, real) => shown[go.Name] = real;
        f.Frame();
        Assert.Equal([0, -1, -2, -3, -4, -5], shown.Values.Order().Reverse());

        // Steps of 37 don't divide the item size of 50, so the window stops at changing offsets
        // within a row. Forty of them come to 1480, about 30 places down and far from the last.
        for (int step = 1; step <= 40; step++)
        {
            view.MoveRelative(new Vector3(0, 37, 0));
            f.Frame();
            int[] places = [.. shown.Values];
            Assert.Equal(places.Length, places.Distinct().Count());
            Assert.All(places, p => Assert.InRange(p, -199, 0));
            for (int c = 0; c < content.Transform.ChildCount; c++)
            {
                Transform item = content.Transform.GetChild(c);
                // The place reported to the callback and the place where the item really stands
                // must agree, or a row would show another row's data.
                Assert.Equal(shown[item.GameObject.Name], (int)MathF.Round(item.LocalPosition.Y / 50f));
            }

            // the row in the middle of the window is among the places shown
            int middle = (int)MathF.Round(-panel.Transform.LocalPosition.Y / 50f);
            Assert.Contains(middle, shown.Values);
        }

        Assert.False(view.restrictWithinPanel, "far from the ends the view moves freely");
        // The last place lies at -199 * 50 = -9950, so this single jump overshoots the end by far.
        // The list must still bring its items to the last place and turn the view's restriction
        // on.
        view.MoveRelative(new Vector3(0, 20000, 0));
        f.Frame();
        Assert.True(view.restrictWithinPanel, "at the last place the view is held within its content");
        Assert.Contains(-199, shown.Values);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-50)]
    public void A_recycled_list_with_no_item_size_leaves_its_items_and_scrolls_on(int itemSize)
    {
        using var f = new EventFixture();
        UIPanel panel = f.ClippedPanel("List", 1, new Vector4(0, 0, 300, 200));
        UIScrollView view = panel.GameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        GameObject content = Holder(f, "Content", panel.GameObject);
        for (int i = 0; i < 3; i++)
        {
            // The items are placed by hand because the list can't space them without a usable
            // size; the third must still be at -100 after the scroll.
            f.Target("Item " + i, 0, -50 * i, 280, 40, 0, content);
        }

        UIWrapContent wrap = content.AddComponent<UIWrapContent>();
        wrap.itemSize = itemSize;
        int told = 0;
        wrap.onInitializeItem = (_, _, _) => told++;
        f.Frame();
        view.MoveRelative(new Vector3(0, 120, 0));
        f.Frame();
        Assert.Equal(0, told);
        Assert.Equal(-100f, content.Transform.GetChild(2).LocalPosition.Y);
        Assert.Empty(f.Errors);
        // The unusable size leaves a message in the log but doesn't count as an error, and the
        // callback is never run.
        Assert.Contains(f.Log.Entries, e => e.Text.Contains("has no item size", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cells are 100 apart. With no threshold the nearest cell wins: after -45 cell 1 is 45 away
    /// and cell 2 is 55, after -60 it is 60 against 40. A threshold of 30 lets a drag of 45 turn
    /// the page although the old cell is still nearest, while 50 doesn't. At the first and last
    /// cell there is no neighbour to turn to, so the view returns to the same cell.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1, -45f, "Cell 1")]
    [InlineData(0f, false, 1, -60f, "Cell 2")]
    [InlineData(30f, false, 1, -45f, "Cell 2")]
    [InlineData(30f, false, 1, 45f, "Cell 0")]
    [InlineData(50f, false, 1, -45f, "Cell 1")]
    [InlineData(30f, false, 3, -45f, "Cell 3")]
    [InlineData(30f, true, 3, -45f, "Cell 3")]
    [InlineData(30f, true, 0, 45f, "Cell 0")]
    public void After_a_drag_the_view_centres_a_child_or_pages_to_its_neighbour(float threshold, bool borderLimit, int start, float drag, string expected)
    {
        using var f = new EventFixture();
        UIPanel panel = f.ClippedPanel("Pages", 1, new Vector4(0, 0, 100, 100));
        UIScrollView view = panel.GameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Horizontal;
        GameObject grid = Holder(f, "Grid", panel.GameObject);
        for (int i = 0; i < 4; i++)
        {
            var (cell, _) = f.Target("Cell " + i, 0, 0, 90, 90, 0, grid);
            cell.GameObject.AddComponent<UIDragScrollView>();
        }

        UIGrid layout = grid.AddComponent<UIGrid>();
        layout.cellWidth = 100;
        UICenterOnChild center = grid.AddComponent<UICenterOnChild>();
        center.nextPageThreshold = threshold;
        center.borderLimit = borderLimit;
        var centred = new List<string>();
        center.onCenter = go => centred.Add(go.Name);
        // The cells are all created at x 0, so the grid must spread them out before the view is
        // moved to the starting cell.
        f.Frame();
        f.Frame();
        // Brings the starting cell to the middle of the window. Recenter then makes it the centred
        // one, and the frames after it let the movement finish before the drag is measured from
        // there.
        view.MoveRelative(new Vector3(-100 * start, 0, 0));
        center.Recenter();
        for (int i = 0; i < 120; i++)
        {
            f.Frame();
        }

        Assert.Equal("Cell " + start, center.centeredObject!.Name);
        f.TouchDown(0, Vector2.Zero);
        for (int i = 1; i <= 4; i++)
        {
            f.TouchMove(0, new Vector2(drag * i / 4, 0));
        }

        // The finger stays still long enough for its throw to die away, so the outcome depends on
        // the distance dragged and not on speed.
        for (int i = 0; i < 20; i++)
        {
            f.Frame();
        }

        f.TouchUp(0, new Vector2(drag, 0));
        for (int i = 0; i < 120; i++)
        {
            f.Frame();
        }

        Assert.Equal(expected, center.centeredObject!.Name);
        // The list also holds the centring done before the drag, so the last entry is the one that
        // counts.
        Assert.Equal(expected, centred[^1]);
        // Horizontal distance from the cell to the midpoint between two opposite corners of the
        // panel; zero means the cell really stands in the middle and isn't merely named as
        // centred.
        float centreOfCell = grid.Transform.Find(expected)!.Position.X - panel.worldCorners[0].X - ((panel.worldCorners[2].X - panel.worldCorners[0].X) / 2f);
        Assert.Equal(0f, centreOfCell, 3);
    }

    /// <summary>
    /// Reads local positions in child order and formats them with the invariant culture, so a
    /// decimal comma on the test machine can't break the comparison. Children from count onwards
    /// are left out.
    /// </summary>
    private static string Places(GameObject holder, int count)
    {
        var places = new List<string>();
        for (int i = 0; i < count; i++)
        {
            Vector3 p = holder.Transform.GetChild(i).LocalPosition;
            places.Add(FormattableString.Invariant($"{p.X:0.##},{p.Y:0.##}"));
        }

        return string.Join(' ', places);
    }
}
