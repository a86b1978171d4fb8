/*
 * Checks how VORNUtils finds and renumbers panel depths below an object, and how it orders panels
 * so that anchor targets are refreshed before the panels anchored to them. Both tests build small
 * panel trees with Panel inside a ScriptFixture and pass null as well, which the utilities accept.
 */
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.Tests.Script;
using Vorn.UI;

namespace Vorn.Tests.Core;

/// <summary>Panel depth queries and the anchor refresh order of the utilities.</summary>
public class PanelUtilityTests
{
    private static UIPanel Panel(string name, Transform? parent, int depth, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        UIPanel panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        go.SetActive(active);
        return panel;
    }

    [Fact]
    public void Panels_are_renumbered_from_a_minimum_depth_in_their_order()
    {
        using ScriptFixture f = new();
        var window = new GameObject("window");
        UIPanel a = Panel("a", window.Transform, 5);
        UIPanel b = Panel("b", window.Transform, 2);
        UIPanel c = Panel("c", window.Transform, 9, active: false);
        Assert.Equal(5, VORNUtils.GetMaxTargetDepth(window));
        Assert.Equal(9, VORNUtils.GetMaxTargetDepth(window, true));
        Assert.Same(b.GameObject, VORNUtils.GetPanelDepthMaxMin(window, false, false));
        Assert.Same(c.GameObject, VORNUtils.GetPanelDepthMaxMin(window, true, true));
        Assert.Same(a.GameObject, VORNUtils.GetParentPanelDepthMaxMin(a.GameObject, true, false));

        // Sorted by depth the panels are b (2), a (5) and c (9), so they become 10, 11 and 12:
        // gaps close, the order holds and the inactive c is counted.
        VORNUtils.SetTargetMinPanel(window, 10);
        Assert.Equal((11, 10, 12), (a.depth, b.depth, c.depth));
        Assert.Equal(-1, VORNUtils.GetMaxTargetDepth(new GameObject("empty")));
        Assert.Null(VORNUtils.GetPanelSorted(null));
        VORNUtils.SetTargetMinPanel(null, 3);
        // Subtracting these depths would overflow, as int.MinValue - int.MaxValue wraps to 1, so
        // the comparer has to compare and not subtract.
        Assert.True(VORNUtils.CompareSubPanels.Instance.Compare(Panel("low", null, int.MinValue), Panel("high", null, int.MaxValue)) < 0);
    }

    /// <summary>
    /// The order of a panel is the length of its anchor chain: third has no target and gets 1,
    /// second 2, first 3. Ascending order therefore puts targets first.
    /// </summary>
    [Fact]
    public void Anchor_chains_are_counted_so_targets_come_first_and_cycles_end()
    {
        using ScriptFixture f = new();
        UIPanel third = Panel("third", null, 0);
        UIPanel second = Panel("second", null, 0);
        UIPanel first = Panel("first", null, 0);
        second.leftAnchor.target = third.Transform;
        first.leftAnchor.target = second.Transform;

        var table = new VORNUtils.OrderTable();
        table.Enter(first, 0);
        Assert.Equal(3, VORNUtils.CalculateRectOrder(table, first, 1));
        Assert.Equal((3, 2, 1), (table.OrderOf(first), table.OrderOf(second), table.OrderOf(third)));
        Assert.Equal([third, second, first], table.ByOrder());

        // A anchored to B and B to A: the depth limit ends the count
        UIPanel x = Panel("x", null, 0);
        UIPanel y = Panel("y", null, 0);
        x.leftAnchor.target = y.Transform;
        y.leftAnchor.target = x.Transform;
        var cycle = new VORNUtils.OrderTable();
        // Only an end with a positive count is required; the exact number is left open.
        Assert.True(VORNUtils.CalculateRectOrder(cycle, x, 1) > 0);

        var root = new GameObject("root");
        first.Transform.SetParent(root.Transform);
        VORNUtils.ResetAndUpdateAllAnchors(root);
        VORNUtils.ResetAndUpdateAllAnchors(null);
    }
}
