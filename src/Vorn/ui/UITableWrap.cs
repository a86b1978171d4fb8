/*
 * Binds UITable to Lua on top of UIWidgetContainer, registering here also members that UITable
 * inherits, such as sorting and hideInactive. Assigning columns, direction, pivot, cellAlignment
 * or padding only stores the field, so the children keep their places until the next layout.
 * Assigning onReposition replaces the handler already held.
 */
using System.Numerics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UITableWrap
{
    /// <summary>
    /// Enums cross as integers: direction 0 is Down and 1 is Up, and the table's layout treats any
    /// value but 0 as Up. GetChildList hands over a new array.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UITable>(typeof(UIWidgetContainer))
        .Method("Reposition", LuaFn.Of("Reposition", static (UITable o) => o.Reposition()))
        .Method("GetChildList", LuaFn.Of("GetChildList", static (UITable o) => o.GetChildList().ToArray()))
        .Equality()
        .Text()
        .Var("columns", static o => o.columns, static (o, v) => o.columns = v)
        .Var("direction", static o => (int)o.direction, static (o, v) => o.direction = (UITable.Direction)v)
        .Var("sorting", static o => (int)o.sorting, static (o, v) => o.sorting = (UIGrid.Sorting)v)
        .Var("pivot", static o => (int)o.pivot, static (o, v) => o.pivot = (UIWidget.Pivot)v)
        .Var("cellAlignment", static o => (int)o.cellAlignment, static (o, v) => o.cellAlignment = (UIWidget.Pivot)v)
        .Var("hideInactive", static o => o.hideInactive, static (o, v) => o.hideInactive = v)
        .Var("keepWithinPanel", static o => o.keepWithinPanel, static (o, v) => o.keepWithinPanel = v)
        .Var("padding", static o => o.padding, static (o, v) => o.padding = v)
        .Var("repositionNow", static o => o.repositionNow, static (o, v) => o.repositionNow = v)
        .Var("onReposition", static o => o.onReposition, static (o, v) => o.onReposition = v)
        .Var("onCustomSort", static o => o.onCustomSort, static (o, v) => o.onCustomSort = v)
        .Delegate<UITable.OnReposition>()
        .End();
}
