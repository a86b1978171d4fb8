/*
 * Exposes VornAnimatorTotalCommander to Lua, so that a script can play, pose, stop, finish or
 * reset an object's animators as one unit.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class VornAnimatorTotalCommanderWrap
{
    /// <summary>
    /// GetAnimationLength with an animator forwards to the static method and ignores o: a looping
    /// animator with delay 0.5, length 1 and interval 0.25 gives 1.75. The finished callback is
    /// handed over through playFinishedCallback, which is cleared after it runs, so it has to be
    /// set again for the next run.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimatorTotalCommander>(typeof(Behaviour))
        .Overloads("GetAnimationLength",
            LuaFn.Of("GetAnimationLength", static (VornAnimatorTotalCommander o) => o.GetAnimationLength()),
            LuaFn.Of("GetAnimationLength", static (VornAnimatorTotalCommander o, VornAnimator animator) => VornAnimatorTotalCommander.GetAnimationLength(animator)))
        .Method("PlayAll", LuaFn.Of("PlayAll", static (VornAnimatorTotalCommander o) => o.PlayAll()))
        .Method("StopAll", LuaFn.Of("StopAll", static (VornAnimatorTotalCommander o) => o.StopAll()))
        .Method("ResetAll", LuaFn.Of("ResetAll", static (VornAnimatorTotalCommander o) => o.ResetAll()))
        .Method("FinishAll", LuaFn.Of("FinishAll", static (VornAnimatorTotalCommander o) => o.FinishAll()))
        .Method("Play", LuaFn.Of("Play", static (VornAnimatorTotalCommander o, float t) => o.Play(t)))
        .Equality()
        .Text()
        .Var("playFinishedCallback", static o => o.playFinishedCallback, static (o, v) => o.playFinishedCallback = v)
        .Var("Target", static o => o.Target, static (o, v) => o.Target = v)
        .Var("IsPlaying", static o => o.IsPlaying)
        .Var("hasLoopAni", static o => o.hasLoopAni)
        .Var("VornAnimatorList", static o => o.VornAnimatorList)
        .End();
}
