/*
 * Exposes the scale tween to Lua as a class based on UITweener, with scales passed as Vector3.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class TweenScaleWrap
{
    /// <summary>
    /// updateTable acts only in the tween's own steps: setting value from a script scales the
    /// object without asking the table for a new layout.
    /// </summary>
    public static void Register(LuaState state) => state.Class<TweenScale>(typeof(UITweener))
        .Method("Begin", LuaFn.Of("Begin", static (GameObject go, float duration, Vector3 scale) => TweenScale.Begin(go, duration, scale)))
        .Equality()
        .Text()
        .Var("from", static o => o.from, static (o, v) => o.from = v)
        .Var("to", static o => o.to, static (o, v) => o.to = v)
        .Var("updateTable", static o => o.updateTable, static (o, v) => o.updateTable = v)
        .Var("value", static o => o.value, static (o, v) => o.value = v)
        .End();
}
