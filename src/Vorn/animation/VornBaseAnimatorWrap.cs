/*
 * Exposes the animator to Lua as a subclass of VornAnimator through one chained registration,
 * closed by End. The variables read and write the C# fields directly, so a delay changed by a
 * script counts from the next OnUpdate; the cycle's timer and state are not bound.
 */
using Vorn.Engine.Animation;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class VornBaseAnimatorWrap
{
    public static void Register(LuaState state) => state.Class<VornBaseAnimator>(typeof(VornAnimator))
        .Method("CopyTo", LuaFn.Of("CopyTo", static (VornBaseAnimator o, VornAnimator other) => o.CopyTo(other)))
        .Method("OnUpdate", LuaFn.Of("OnUpdate", static (VornBaseAnimator o) => o.OnUpdate()))
        .Equality()
        .Text()
        .Var("animationName", static o => o.animationName, static (o, v) => o.animationName = v)
        .Var<LegacyAnimation?>("targetAnimation", static o => o.targetAnimation, static (o, v) => o.targetAnimation = v)
        .Var("animation_delayTime", static o => o.animation_delayTime, static (o, v) => o.animation_delayTime = v)
        .Var("animation_intervalTime", static o => o.animation_intervalTime, static (o, v) => o.animation_intervalTime = v)
        .End();
}
