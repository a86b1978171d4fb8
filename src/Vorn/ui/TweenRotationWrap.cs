/*
 * Exposes the rotation tween to Lua, where from and to are Euler angles in degrees but value is a
 * quaternion.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class TweenRotationWrap
{
    /// <summary>
    /// Begin takes a quaternion too and stores it as Euler angles in to, so a script reads back
    /// angles there.
    /// </summary>
    public static void Register(LuaState state) => state.Class<TweenRotation>(typeof(UITweener))
        .Method("Begin", LuaFn.Of("Begin", static (GameObject go, float duration, Quaternion rot) => TweenRotation.Begin(go, duration, rot)))
        .Equality()
        .Text()
        .Var("from", static o => o.from, static (o, v) => o.from = v)
        .Var("to", static o => o.to, static (o, v) => o.to = v)
        .Var("quaternionLerp", static o => o.quaternionLerp, static (o, v) => o.quaternionLerp = v)
        .Var("value", static o => o.value, static (o, v) => o.value = v)
        .End();
}
