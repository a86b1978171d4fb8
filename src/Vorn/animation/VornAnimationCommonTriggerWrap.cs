/*
 * Binds VornAnimationCommonTrigger to Lua through one registration chain, which Register runs on
 * the given LuaState and closes with End. Each script name maps to a static lambda that takes the
 * trigger as its first argument and forwards to the C# member of the same name. Trigger types
 * arrive as loose objects and go through ScriptArgs.TriggerType before the call, while single
 * trigger events are passed on as VornAnimTrigger objects. Names with several call shapes are
 * grouped under Overloads, one lambda per shape.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Packages.Inspector;

namespace Vorn.Animation;

/// <summary>
/// Holds no state of its own: the lambdas are static and capture nothing, so everything they touch
/// comes in through their arguments.
/// </summary>
public static class VornAnimationCommonTriggerWrap
{
    /// <summary>
    /// SerializedBehaviour is given as the base type of the binding. The quoted names are what
    /// scripts call, so renaming a C# member means changing only the lambda body and keeping the
    /// string. A lambda does not carry over the optional parameters of the method it calls, which
    /// is why a call with and one without groupId or exceptLoop each need an entry:
    /// addVornAnimToTriggerType with a type, commander and delay takes the first, and a further
    /// groupId takes the second.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimationCommonTrigger>(typeof(SerializedBehaviour))
        .Overloads("addVornAnimToTriggerType",
            LuaFn.Of("addVornAnimToTriggerType", static (VornAnimationCommonTrigger o, object? type, VornAnimatorTotalCommander commander, float delay) =>
                o.addVornAnimToTriggerType(ScriptArgs.TriggerType(type), commander, delay)),
            LuaFn.Of("addVornAnimToTriggerType", static (VornAnimationCommonTrigger o, object? type, VornAnimatorTotalCommander commander, float delay, int groupId) =>
                o.addVornAnimToTriggerType(ScriptArgs.TriggerType(type), commander, delay, groupId)))
        .Method("clearTriggerList", LuaFn.Of("clearTriggerList", static (VornAnimationCommonTrigger o, int groupId) => o.clearTriggerList(groupId)))
        .Overloads("addFxEffectToTriggerType",
            LuaFn.Of("addFxEffectToTriggerType", static (VornAnimationCommonTrigger o, object? type, GameObject effect, float delay) =>
                o.addFxEffectToTriggerType(ScriptArgs.TriggerType(type), effect, delay)),
            LuaFn.Of("addFxEffectToTriggerType", static (VornAnimationCommonTrigger o, object? type, GameObject effect, float delay, int groupId) =>
                o.addFxEffectToTriggerType(ScriptArgs.TriggerType(type), effect, delay, groupId)))
        .Method("clearOneType", LuaFn.Of("clearOneType", static (VornAnimationCommonTrigger o, object? type) => o.clearOneType(ScriptArgs.TriggerType(type))))
        .Method("PlayAll", LuaFn.Of("PlayAll", static (VornAnimationCommonTrigger o, object? type) => o.PlayAll(ScriptArgs.TriggerType(type))))
        .Method("ResetAll", LuaFn.Of("ResetAll", static (VornAnimationCommonTrigger o, object? type) => o.ResetAll(ScriptArgs.TriggerType(type))))
        .Method("FinishAll", LuaFn.Of("FinishAll", static (VornAnimationCommonTrigger o, object? type) => o.FinishAll(ScriptArgs.TriggerType(type))))
        .Method("PlayOneTriggerEvent", LuaFn.Of("PlayOneTriggerEvent", static (VornAnimationCommonTrigger o, VornAnimationCommonTrigger.VornAnimTrigger g) => o.PlayOneTriggerEvent(g)))
        .Method("ResetOneTriggerEvent", LuaFn.Of("ResetOneTriggerEvent", static (VornAnimationCommonTrigger o, VornAnimationCommonTrigger.VornAnimTrigger g) => o.ResetOneTriggerEvent(g)))
        .Method("FinishOneTriggerEvent", LuaFn.Of("FinishOneTriggerEvent", static (VornAnimationCommonTrigger o, VornAnimationCommonTrigger.VornAnimTrigger g) => o.FinishOneTriggerEvent(g)))
        .Overloads("isAnimationPlaying",
            LuaFn.Of("isAnimationPlaying", static (VornAnimationCommonTrigger o) => o.isAnimationPlaying()),
            LuaFn.Of("isAnimationPlaying", static (VornAnimationCommonTrigger o, bool exceptLoop) => o.isAnimationPlaying(exceptLoop)))
        // the out commander comes back as a second result, with or without a placeholder for it
        .Overloads("GetVornTotalCommanderListMaxLength",
            LuaOut.Of("GetVornTotalCommanderListMaxLength", 0, static (VornAnimationCommonTrigger o) =>
                LuaOut.Results(o.GetVornTotalCommanderListMaxLength(out VornAnimatorTotalCommander? critical), critical)),
            LuaOut.Of("GetVornTotalCommanderListMaxLength", 1, static (VornAnimationCommonTrigger o) =>
                LuaOut.Results(o.GetVornTotalCommanderListMaxLength(out VornAnimatorTotalCommander? critical), critical)))
        .Equality()
        .Text()
        .Var("ForceVornAnimTargetSelf", static o => o.ForceVornAnimTargetSelf, static (o, v) => o.ForceVornAnimTargetSelf = v)
        .Var("TriggerList", static o => o.TriggerList, static (o, v) => o.TriggerList = v)
        .End();
}
