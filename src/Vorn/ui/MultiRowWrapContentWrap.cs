/*
 * Exposes the recycled grid to Lua on top of UIWrapContent, forwarding the layout and wrap calls.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class MultiRowWrapContentWrap
{
    /// <summary>
    /// Setting rowNum or rowWidth only stores the number; call SortBasedOnScrollMovement afterwards
    /// to lay the items out anew.
    /// </summary>
    public static void Register(LuaState state) => state.Class<MultiRowWrapContent>(typeof(UIWrapContent))
        .Method("SortBasedOnScrollMovement", LuaFn.Of("SortBasedOnScrollMovement", static (MultiRowWrapContent o) => o.SortBasedOnScrollMovement()))
        .Method("WrapContent", LuaFn.Of("WrapContent", static (MultiRowWrapContent o) => o.WrapContent()))
        .Equality()
        .Text()
        .Var("rowNum", static o => o.rowNum, static (o, v) => o.rowNum = v)
        .Var("rowWidth", static o => o.rowWidth, static (o, v) => o.rowWidth = v)
        .End();
}
