/*
 * Registers the BehaviorStatus enum with a Lua state by its type.
 */
using Vorn.Lua;

namespace Vorn.Script.BehaviorTree;

public static class BehaviorStatusWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(BehaviorStatus));
        state.EndEnum();
    }
}
