/*
 * Exposes SpringManager to Lua as a subclass of Behaviour, with its two reset methods and its
 * tuning fields. A stiffness or drag value set from script changes only the manager's field; the
 * bones take it when UpdateParameters runs.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class SpringManagerWrap
{
    /// <summary>
    /// Nil curves become EmptyCurve and a nil bone list becomes an empty array, because the manager
    /// reads Keys and Length without a null check.
    /// </summary>
    public static void Register(LuaState state) => state.Class<SpringManager>(typeof(Behaviour))
        .Method("Reset", LuaFn.Of("Reset", static (SpringManager o) => o.Reset()))
        .Method("ResetPosition", LuaFn.Of("ResetPosition", static (SpringManager o) => o.ResetPosition()))
        .Equality()
        .Text()
        .Var("dynamicRatio", static o => o.dynamicRatio, static (o, v) => o.dynamicRatio = v)
        .Var("stiffnessForce", static o => o.stiffnessForce, static (o, v) => o.stiffnessForce = v)
        .Var<AnimationCurve>("stiffnessCurve", static o => o.stiffnessCurve, static (o, v) => o.stiffnessCurve = v ?? CurveWrapper.EmptyCurve)
        .Var("dragForce", static o => o.dragForce, static (o, v) => o.dragForce = v)
        .Var<AnimationCurve>("dragCurve", static o => o.dragCurve, static (o, v) => o.dragCurve = v ?? CurveWrapper.EmptyCurve)
        .Var("awake", static o => o.awake, static (o, v) => o.awake = v)
        .Var("springBones", static o => o.springBones, static (o, v) => o.springBones = v ?? [])
        .End();
}
