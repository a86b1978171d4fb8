/*
 * Binds LuaBehaviorTreeEvent to a Lua state, so scripts can set the callback that answers
 * behaviour-tree tasks or query it themselves through onEvent.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script;

public static class LuaBehaviorTreeEventWrap
{
    /// <summary>
    /// "callback" is write-only because Callback has no getter.
    /// </summary>
    public static void Register(LuaState state) => state.Class<LuaBehaviorTreeEvent>(typeof(ScriptBehaviour))
        .Method("onEvent", LuaFn.Of("onEvent", static (LuaBehaviorTreeEvent o, string name, string p1, string p2) => o.OnEvent(name, p1, p2)))
        .Equality()
        .Text()
        .WriteOnly("callback", static (LuaBehaviorTreeEvent o, LuaBehaviorTreeEvent.myDelegate? d) => o.Callback = d)
        .Delegate<LuaBehaviorTreeEvent.myDelegate>()
        .End();
}
