/*
 * Exposes the members shared by the animators to Lua: playback control, timing, curves, callbacks
 * and the target. The wrappers of several concrete animators name VornAnimator as their base and
 * add their own end points and typed overloads.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

/// <summary>
/// The calls go through a VornAnimator reference, so virtual members such as CopyTo and Reverse
/// still run the override of the actual animator.
/// </summary>
public static class VornAnimatorWrap
{
    /// <summary>
    /// A nil EaseTypes becomes an empty array, so this setter never stores null. OnStateChanged is
    /// a single slot that VornAnimatorTotalCommander also uses: PlayAll and Play clear it on each
    /// live animator and then put the commander's own handler on the longest, so a listener set by
    /// a script before that is lost. State and realTarget have no setter here.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimator>(typeof(Behaviour))
        .Method("SetCurves", LuaFn.Of("SetCurves", static (VornAnimator o, CurveWrapper[] curves) => o.SetCurves(curves)))
        .Method("DupCurve", LuaFn.Of("DupCurve", static (VornAnimator o, int index) => o.DupCurve(index)))
        .Method("IsPlaying", LuaFn.Of("IsPlaying", static (VornAnimator o) => o.IsPlaying()))
        .Method("Play", LuaFn.Of("Play", static (VornAnimator o) => o.Play()))
        .Method("Finish", LuaFn.Of("Finish", static (VornAnimator o) => o.Finish()))
        .Method("Stop", LuaFn.Of("Stop", static (VornAnimator o) => o.Stop()))
        .Method("ResetToInitialState", LuaFn.Of("ResetToInitialState", static (VornAnimator o, bool force) => o.ResetToInitialState(force)))
        .Method("CopyTo", LuaFn.Of("CopyTo", static (VornAnimator o, VornAnimator other) => o.CopyTo(other)))
        .Method("Reverse", LuaFn.Of("Reverse", static (VornAnimator o, VornAnimator other) => o.Reverse(other)))
        .Method("UpdateSelf", LuaFn.Of("UpdateSelf", static (VornAnimator o) => o.UpdateSelf()))
        .Method("OnUpdate", LuaFn.Of("OnUpdate", static (VornAnimator o) => o.OnUpdate()))
        .Method("Animate", LuaFn.Of("Animate", static (VornAnimator o, float t) => o.Animate(t)))
        .Equality()
        .Text()
        .Var("LoopMode", static o => o.LoopMode, static (o, v) => o.LoopMode = v)
        .Var("InterpolateMode", static o => o.InterpolateMode, static (o, v) => o.InterpolateMode = v)
        .Var("EaseTypes", static o => o.EaseTypes, static (o, v) => o.EaseTypes = v ?? [])
        .Var("AnimationDelay", static o => o.AnimationDelay, static (o, v) => o.AnimationDelay = v)
        .Var("AnimationLength", static o => o.AnimationLength, static (o, v) => o.AnimationLength = v)
        .Var("LoopInterval", static o => o.LoopInterval, static (o, v) => o.LoopInterval = v)
        .Var("OnStateChanged", static o => o.OnStateChanged, static (o, v) => o.OnStateChanged = v)
        .Var("OnFinish", static o => o.OnFinish, static (o, v) => o.OnFinish = v)
        .Var("Target", static o => o.Target, static (o, v) => o.Target = v)
        .Var("realTarget", static o => o.realTarget)
        .Var("State", static o => o.State)
        .End();
}
