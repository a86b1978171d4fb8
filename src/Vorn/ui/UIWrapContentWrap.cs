/*
 * Exposes UIWrapContent to Lua: Register describes the class to the given state in one chain of
 * calls, and its lambdas forward to the object they receive, so nothing is stored here.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIWrapContentWrap
{
    /// <summary>
    /// Scripts see the quoted names, not the C# members, so changing a string breaks the scripts
    /// that use it, while a renamed member needs just its lambda changed. New entries belong before
    /// End, which finishes the chain.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIWrapContent>(typeof(Behaviour))
        .Method("SortBasedOnScrollMovement", LuaFn.Of("SortBasedOnScrollMovement", static (UIWrapContent o) => o.SortBasedOnScrollMovement()))
        .Method("SortAlphabetically", LuaFn.Of("SortAlphabetically", static (UIWrapContent o) => o.SortAlphabetically()))
        .Method("UpdateCurrentItems", LuaFn.Of("UpdateCurrentItems", static (UIWrapContent o) => o.UpdateCurrentItems()))
        .Method("WrapContent", LuaFn.Of("WrapContent", static (UIWrapContent o) => o.WrapContent()))
        .Equality()
        .Text()
        .Var("itemSize", static o => o.itemSize, static (o, v) => o.itemSize = v)
        .Var("cullContent", static o => o.cullContent, static (o, v) => o.cullContent = v)
        .Var("minIndex", static o => o.minIndex, static (o, v) => o.minIndex = v)
        .Var("maxIndex", static o => o.maxIndex, static (o, v) => o.maxIndex = v)
        .Var("hideInactive", static o => o.hideInactive, static (o, v) => o.hideInactive = v)
        .Var("onInitializeItem", static o => o.onInitializeItem, static (o, v) => o.onInitializeItem = v)
        .Delegate<UIWrapContent.OnInitializeItem>()
        .End();
}
