/*
 * Binds UIDragScrollView to a Lua state, so scripts can choose its scroll view and take over its
 * wheel turns.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIDragScrollViewWrap
{
    /// <summary>
    /// The ignoreMouseWheelScrolls list itself is not bound; scripts add to it through
    /// AddIgnoreScrolls, which skips null.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIDragScrollView>(typeof(Behaviour))
        .Method("AddIgnoreScrolls", LuaFn.Of("AddIgnoreScrolls", static (UIDragScrollView o, UIScrollView? view) => o.AddIgnoreScrolls(view)))
        .Equality()
        .Text()
        .Var("scrollView", static o => o.scrollView, static (o, v) => o.scrollView = v)
        .Var("onScrollUpdate", static o => o.onScrollUpdate, static (o, v) => o.onScrollUpdate = v)
        .Delegate<UIDragScrollView.OnScrollUpdate>()
        .End();
}
