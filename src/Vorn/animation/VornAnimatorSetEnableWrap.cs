/*
 * Exposes VornAnimatorSetEnable to Lua, with CopyTo, Reverse and the two blend ends.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class VornAnimatorSetEnableWrap
{
    /// <summary>
    /// Reverse changes both animators: with 0 and 1 on o, it leaves o and other alike at 1 and 0.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimatorSetEnable>(typeof(VornAnimator))
        .Method("CopyTo", LuaFn.Of("CopyTo", static (VornAnimatorSetEnable o, VornAnimator other) => o.CopyTo(other)))
        .Method("Reverse", LuaFn.Of("Reverse", static (VornAnimatorSetEnable o, VornAnimator other) => o.Reverse(other)))
        .Equality()
        .Text()
        .Var("initEnable", static o => o.initEnable, static (o, v) => o.initEnable = v)
        .Var("targetEnable", static o => o.targetEnable, static (o, v) => o.targetEnable = v)
        .End();
}
