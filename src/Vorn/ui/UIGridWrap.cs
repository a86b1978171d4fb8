/*
 * Binds UIGrid to Lua through one chained call on the given LuaState, which opens with Class, adds
 * methods and variables, and closes with End. Each entry is a static lambda that forwards to the
 * grid and captures nothing, so the binding keeps no state of its own.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

/// <summary>
/// The enum variables arrangement, sorting and pivot cross to Lua as integers and are cast back on
/// write, so renumbering those enums changes what existing scripts mean. GetChildList hands over a
/// fresh array, so a script that reorders it leaves the list it came from alone. The three sort
/// functions take two transforms and no grid.
/// </summary>
public static class UIGridWrap
{
    public static void Register(LuaState state) => state.Class<UIGrid>(typeof(UIWidgetContainer))
        .Method("Reposition", LuaFn.Of("Reposition", static (UIGrid o) => o.Reposition()))
        .Method("GetChildList", LuaFn.Of("GetChildList", static (UIGrid o) => o.GetChildList().ToArray()))
        .Method("SortByName", LuaFn.Of("SortByName", static (Transform a, Transform b) => UIGrid.SortByName(a, b)))
        .Method("SortHorizontal", LuaFn.Of("SortHorizontal", static (Transform a, Transform b) => UIGrid.SortHorizontal(a, b)))
        .Method("SortVertical", LuaFn.Of("SortVertical", static (Transform a, Transform b) => UIGrid.SortVertical(a, b)))
        .Equality()
        .Text()
        .Var("arrangement", static o => (int)o.arrangement, static (o, v) => o.arrangement = (UIGrid.Arrangement)v)
        .Var("sorting", static o => (int)o.sorting, static (o, v) => o.sorting = (UIGrid.Sorting)v)
        .Var("pivot", static o => (int)o.pivot, static (o, v) => o.pivot = (UIWidget.Pivot)v)
        .Var("maxPerLine", static o => o.maxPerLine, static (o, v) => o.maxPerLine = v)
        .Var("cellWidth", static o => o.cellWidth, static (o, v) => o.cellWidth = v)
        .Var("cellHeight", static o => o.cellHeight, static (o, v) => o.cellHeight = v)
        .Var("hideInactive", static o => o.hideInactive, static (o, v) => o.hideInactive = v)
        .Var("keepWithinPanel", static o => o.keepWithinPanel, static (o, v) => o.keepWithinPanel = v)
        .Var("repositionNow", static o => o.repositionNow, static (o, v) => o.repositionNow = v)
        .Var("onReposition", static o => o.onReposition, static (o, v) => o.onReposition = v)
        .Var("onCustomSort", static o => o.onCustomSort, static (o, v) => o.onCustomSort = v)
        .Delegate<UIGrid.OnReposition>()
        .End();
}
