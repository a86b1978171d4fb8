/*
 * Binds LuaBehaviourEvent to a Lua state with luaTable readable and writable; assigning a
 * different table disposes the previous one.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script;

public static class LuaBehaviourEventWrap
{
    public static void Register(LuaState state) => state.Class<LuaBehaviourEvent>(typeof(ScriptBehaviour))
        .Equality()
        .Text()
        .Var("luaTable", static o => o.LuaTable, static (o, t) => o.LuaTable = t)
        .End();
}
