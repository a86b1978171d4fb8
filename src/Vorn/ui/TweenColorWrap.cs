/*
 * Exposes the colour tween to Lua, passing colours as Vector4 and converting them to and from
 * Color at this boundary.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class TweenColorWrap
{
    /// <summary>
    /// Even reading value runs the tween's one-time target lookup, which can put a copied material
    /// on a sprite renderer.
    /// </summary>
    public static void Register(LuaState state) => state.Class<TweenColor>(typeof(UITweener))
        .Method("Begin", LuaFn.Of("Begin", static (GameObject go, float duration, Vector4 color) => TweenColor.Begin(go, duration, color)))
        .Equality()
        .Text()
        .Var("from", static o => (Vector4)o.from, static (o, v) => o.from = v)
        .Var("to", static o => (Vector4)o.to, static (o, v) => o.to = v)
        .Var("value", static o => (Vector4)o.value, static (o, v) => o.value = v)
        .Var("colorScale", static o => o.colorScale, static (o, v) => o.colorScale = v)
        .End();
}
