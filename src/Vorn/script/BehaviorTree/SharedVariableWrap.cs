/*
 * Exposes SharedVariable to Lua with no base type given; text comes from ToString, as in "speed =
 * 5", Name is read-only, and Value and SetValue write the same property.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.BehaviorTree;

public static class SharedVariableWrap
{
    public static void Register(LuaState state) => state.Class<SharedVariable>()
        .Method("GetValue", LuaFn.Of("GetValue", static (SharedVariable o) => o.GetValue()))
        .Method("SetValue", LuaFn.Of("SetValue", static (SharedVariable o, object? value) => o.SetValue(value)))
        .Text(static o => o.ToString())
        .Var("Name", static o => o.Name)
        .Var("Value", static o => o.Value, static (o, v) => o.Value = v)
        .End();
}
