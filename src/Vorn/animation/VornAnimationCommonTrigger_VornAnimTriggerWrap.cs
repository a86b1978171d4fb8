/*
 * Binds the nested VornAnimTrigger type to Lua, so that scripts can construct one, run its
 * Preview, Reset and Finish, and read or replace its trigger type, handlers and lists.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;
using VornAnimTrigger = Vorn.Animation.VornAnimationCommonTrigger.VornAnimTrigger;

namespace Vorn.Animation;

public static class VornAnimationCommonTrigger_VornAnimTriggerWrap
{
    /// <summary>
    /// The three list setters turn null into a new empty list, so assigning null from a script
    /// empties the list instead of leaving a null field. The other setters store the value as it
    /// comes.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimTrigger>()
        .New(LuaFn.Of("New", static () => new VornAnimTrigger()))
        .Method("Preview", LuaFn.Of("Preview", static (VornAnimTrigger o) => o.Preview()))
        .Method("Reset", LuaFn.Of("Reset", static (VornAnimTrigger o) => o.Reset()))
        .Method("Finish", LuaFn.Of("Finish", static (VornAnimTrigger o) => o.Finish()))
        .Text()
        .Var("triggerType", static o => o.triggerType, static (o, v) => o.triggerType = v)
        .Var("OnPreview", static o => o.OnPreview, static (o, v) => o.OnPreview = v)
        .Var("OnReset", static o => o.OnReset, static (o, v) => o.OnReset = v)
        .Var("OnFinish", static o => o.OnFinish, static (o, v) => o.OnFinish = v)
        .Var("vornTotalCommanderList", static o => o.vornTotalCommanderList, static (o, v) => o.vornTotalCommanderList = v ?? [])
        .Var("engineAnimationList", static o => o.engineAnimationList, static (o, v) => o.engineAnimationList = v ?? [])
        .Var("fxObjectList", static o => o.fxObjectList, static (o, v) => o.fxObjectList = v ?? [])
        .End();
}
