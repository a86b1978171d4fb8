/*
 * Exposes a running Behavior to Lua scripts: ticking, enabling, disabling, shared variables and
 * the end callback. Register chains each member onto one class binding, and End closes the chain.
 * The static lambdas capture nothing, so each call works only on the object and arguments handed
 * to it.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.BehaviorTree;

public static class BehaviorWrap
{
    /// <summary>
    /// The type argument is the base class, Behaviour, spelled one letter apart from the bound
    /// Behavior. ExecutionStatus gets no setter, so scripts can only read it.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Behavior>(typeof(Behaviour))
        .Method("Tick", LuaFn.Of("Tick", static (Behavior o) => o.Tick()))
        .Method("GetVariable", LuaFn.Of("GetVariable", static (Behavior o, string name) => o.GetVariable(name)))
        .Method("SetVariableValue", LuaFn.Of("SetVariableValue", static (Behavior o, string name, object? value) => o.SetVariableValue(name, value)))
        .Method("EnableBehavior", LuaFn.Of("EnableBehavior", static (Behavior o) => o.EnableBehavior()))
        .Overloads("DisableBehavior",
            LuaFn.Of("DisableBehavior", static (Behavior o) => o.DisableBehavior()),
            LuaFn.Of("DisableBehavior", static (Behavior o, bool pause) => o.DisableBehavior(pause)))
        .Equality()
        .Text()
        .Var("ExternalBehavior", static o => o.ExternalBehavior, static (o, v) => o.ExternalBehavior = v)
        .Var("RestartWhenComplete", static o => o.RestartWhenComplete, static (o, v) => o.RestartWhenComplete = v)
        .Var("ExecutionStatus", static o => o.ExecutionStatus)
        .Var("OnBehaviorEnd", static o => o.OnBehaviorEnd, static (o, v) => o.OnBehaviorEnd = v)
        .Delegate<Behavior.BehaviorHandler>()
        .End();
}
