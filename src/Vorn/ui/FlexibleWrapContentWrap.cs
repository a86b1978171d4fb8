/*
 * Binds FlexibleWrapContent to Lua as a Behaviour, so scripts can tune the list, set its handlers
 * and start its layout.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class FlexibleWrapContentWrap
{
    /// <summary>
    /// The setters write plain fields and move nothing: itemSize and hideInactive count at the next
    /// sort call, minIndex and maxIndex at the next wrap pass. Keep maxIndex at or above minIndex
    /// here, since only ApplyFields clamps it; equal values mean no limits.
    /// </summary>
    public static void Register(LuaState state) => state.Class<FlexibleWrapContent>(typeof(Behaviour))
        .Method("SortBasedOnScrollMovement", LuaFn.Of("SortBasedOnScrollMovement", static (FlexibleWrapContent o, bool update) => o.SortBasedOnScrollMovement(update)))
        .Method("SortAlphabetically", LuaFn.Of("SortAlphabetically", static (FlexibleWrapContent o, bool update) => o.SortAlphabetically(update)))
        .Method("WrapContent", LuaFn.Of("WrapContent", static (FlexibleWrapContent o) => o.WrapContent()))
        .Equality()
        .Text()
        .Var("itemSize", static o => o.itemSize, static (o, v) => o.itemSize = v)
        .Var("cullContent", static o => o.cullContent, static (o, v) => o.cullContent = v)
        .Var("maxIndex", static o => o.maxIndex, static (o, v) => o.maxIndex = v)
        .Var("minIndex", static o => o.minIndex, static (o, v) => o.minIndex = v)
        .Var("hideInactive", static o => o.hideInactive, static (o, v) => o.hideInactive = v)
        .Var("onInitializeItem", static o => o.onInitializeItem, static (o, v) => o.onInitializeItem = v)
        .Var("onScroll", static o => o.onScroll, static (o, v) => o.onScroll = v)
        .Delegate<FlexibleWrapContent.OnScroll>()
        .Delegate<FlexibleWrapContent.OnInitializeItem>()
        .End();
}
