using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.BehaviorTree;

public static class BehaviorWrap
{
    public static void Register(LuaState state) => state.Class<Behavior>(typeof(Behaviour))
        .Method("Tick", LuaFn.Of("Tick", static (Behavior o) => o.Tick()))
        .Equality()
        .Text()
        .Delegate<Behavior.BehaviorHandler>()
        .End();
}
