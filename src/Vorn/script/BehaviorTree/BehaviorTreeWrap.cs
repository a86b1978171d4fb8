/*
 * Binds BehaviorTree to Lua under Behavior, adding only equality and text.
 */
using Vorn.Lua;

namespace Vorn.Script.BehaviorTree;

public static class BehaviorTreeWrap
{
    public static void Register(LuaState state) => state.Class<BehaviorTree>(typeof(Behavior))
        .Equality()
        .Text()
        .End();
}
