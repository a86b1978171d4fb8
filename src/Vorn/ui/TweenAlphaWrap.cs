/*
 * Exposes the alpha tween to Lua as a class based on UITweener, with from, to and value bound here
 * at their float type.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class TweenAlphaWrap
{
    /// <summary>
    /// Begin is bound once per argument count; the three-argument form leaves the delay at 0.
    /// Without a rectangle, value reads 1 and setting it does nothing.
    /// </summary>
    public static void Register(LuaState state) => state.Class<TweenAlpha>(typeof(UITweener))
        .Overloads("Begin",
            LuaFn.Of("Begin", static (GameObject go, float duration, float alpha) => TweenAlpha.Begin(go, duration, alpha)),
            LuaFn.Of("Begin", static (GameObject go, float duration, float alpha, float delay) => TweenAlpha.Begin(go, duration, alpha, delay)))
        .Equality()
        .Text()
        .Var("from", static o => o.from, static (o, v) => o.from = v)
        .Var("to", static o => o.to, static (o, v) => o.to = v)
        .Var("value", static o => o.value, static (o, v) => o.value = v)
        .End();
}
