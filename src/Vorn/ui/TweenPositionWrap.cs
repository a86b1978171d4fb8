/*
 * Exposes the position tween to Lua as a class based on UITweener, with positions passed as
 * Vector3.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class TweenPositionWrap
{
    /// <summary>
    /// The three-argument Begin works in the parent's space. Setting worldSpace later changes how
    /// value, from and to are understood but converts none of the stored numbers.
    /// </summary>
    public static void Register(LuaState state) => state.Class<TweenPosition>(typeof(UITweener))
        .Overloads("Begin",
            LuaFn.Of("Begin", static (GameObject go, float duration, Vector3 pos) => TweenPosition.Begin(go, duration, pos)),
            LuaFn.Of("Begin", static (GameObject go, float duration, Vector3 pos, bool worldSpace) => TweenPosition.Begin(go, duration, pos, worldSpace)))
        .Equality()
        .Text()
        .Var("from", static o => o.from, static (o, v) => o.from = v)
        .Var("to", static o => o.to, static (o, v) => o.to = v)
        .Var("worldSpace", static o => o.worldSpace, static (o, v) => o.worldSpace = v)
        .Var("value", static o => o.value, static (o, v) => o.value = v)
        .End();
}
