/*
 * Exposes the fill tween to Lua as a class based on UITweener.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class TweenFillWrap
{
    /// <summary>
    /// Without a sprite, value reads 0 and setting it does nothing; from and to are stored as
    /// given, with no clamp to 0..1 here.
    /// </summary>
    public static void Register(LuaState state) => state.Class<TweenFill>(typeof(UITweener))
        .Method("Begin", LuaFn.Of("Begin", static (GameObject go, float duration, float fill) => TweenFill.Begin(go, duration, fill)))
        .Equality()
        .Text()
        .Var("from", static o => o.from, static (o, v) => o.from = v)
        .Var("to", static o => o.to, static (o, v) => o.to = v)
        .Var("value", static o => o.value, static (o, v) => o.value = v)
        .End();
}
