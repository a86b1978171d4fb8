/*
 * Exposes VornAnimatorScale to Lua, with ScaleTo, both forms of Animate and the two scale end
 * points.
 */
using System.Numerics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class VornAnimatorScaleWrap
{
    /// <summary>
    /// InitialScale and TargetScale are plain fields that Interpolate reads on each call, so a
    /// value written by a script during play shows at the next blend without a restart.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimatorScale>(typeof(VornAnimator))
        .Overloads("Animate",
            LuaFn.Of("Animate", static (VornAnimatorScale o, float t) => o.Animate(t)),
            LuaFn.Of("Animate", static (VornAnimatorScale o, Vector3 from, Vector3 to) => o.Animate(from, to)))
        .Method("ScaleTo", LuaFn.Of("ScaleTo", static (VornAnimatorScale o, Vector3 to) => o.ScaleTo(to)))
        .Method("CopyTo", LuaFn.Of("CopyTo", static (VornAnimatorScale o, VornAnimator other) => o.CopyTo(other)))
        .Equality()
        .Text()
        .Var("InitialScale", static o => o.InitialScale, static (o, v) => o.InitialScale = v)
        .Var("TargetScale", static o => o.TargetScale, static (o, v) => o.TargetScale = v)
        .End();
}
