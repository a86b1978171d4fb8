/*
 * Binds the contact forwarder into a Lua state, where scripts can set its callback but not read
 * it.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script;

public static class LuaCollisionTriggerEventWrap
{
    /// <summary>
    /// Assigning a null delegate clears the callback, after which contacts are silently dropped.
    /// </summary>
    public static void Register(LuaState state) => state.Class<LuaCollisionTriggerEvent>(typeof(ScriptBehaviour))
        .Equality()
        .Text()
        .WriteOnly("callback", static (LuaCollisionTriggerEvent o, LuaCollisionTriggerEvent.StringDelegate? d) => o.Callback = d)
        .Delegate<LuaCollisionTriggerEvent.StringDelegate>()
        .End();
}
