/*
 * Exposes VornAnimatorAlpha to Lua in one fluent chain, which opens the class with
 * VornBaseAnimator as its base, adds methods and two read-write alpha variables, and closes with
 * End.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class VornAnimatorAlphaWrap
{
    /// <summary>
    /// The two Animate entries share a name and differ in their arguments: one number is the blend
    /// position t, two numbers are the from and to alphas.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimatorAlpha>(typeof(VornBaseAnimator))
        .Overloads("Animate",
            LuaFn.Of("Animate", static (VornAnimatorAlpha o, float t) => o.Animate(t)),
            LuaFn.Of("Animate", static (VornAnimatorAlpha o, float from, float to) => o.Animate(from, to)))
        .Method("ResetToInitialState", LuaFn.Of("ResetToInitialState", static (VornAnimatorAlpha o, bool force) => o.ResetToInitialState(force)))
        .Method("CopyTo", LuaFn.Of("CopyTo", static (VornAnimatorAlpha o, VornAnimator other) => o.CopyTo(other)))
        .Method("Reverse", LuaFn.Of("Reverse", static (VornAnimatorAlpha o, VornAnimator other) => o.Reverse(other)))
        .Equality()
        .Text()
        .Var("InitAlpha", static o => o.InitAlpha, static (o, v) => o.InitAlpha = v)
        .Var("TargetAlpha", static o => o.TargetAlpha, static (o, v) => o.TargetAlpha = v)
        .End();
}
