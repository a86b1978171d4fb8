/*
 * Binds GuideObjectFinder to Lua as a Behaviour, exposing its lookup name.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class GuideObjectFinderWrap
{
    /// <summary>
    /// Setting useParent leaves name unchanged until RefreshName runs, which does nothing if Start
    /// found a name already set.
    /// </summary>
    public static void Register(LuaState state) => state.Class<GuideObjectFinder>(typeof(Behaviour))
        .Method("RefreshName", LuaFn.Of("RefreshName", static (GuideObjectFinder o) => o.RefreshName()))
        .Equality()
        .Text()
        .Var("name", static o => o.name, static (o, v) => o.name = v)
        .Var("useParent", static o => o.useParent, static (o, v) => o.useParent = v)
        .End();
}
