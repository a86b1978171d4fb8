/*
 * Binds LuaManager for scripts with ScriptBehaviour as the base type; Instance is read through a
 * lambda, so a script gets the manager current at the call, not one captured at registration.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script;

public static class LuaManagerWrap
{
    public static void Register(LuaState state) => state.Class<LuaManager>(typeof(ScriptBehaviour))
        .Method("SafeDoString", LuaFn.Of("SafeDoString", static (LuaManager o, string text) => o.SafeDoString(text)))
        .Method("LuaGC", LuaFn.Of("LuaGC", static (LuaManager o) => o.LuaGC()))
        .Method("RefreshDelegateMap", LuaFn.Of("RefreshDelegateMap", static (LuaManager o) => o.RefreshDelegateMap()))
        .Equality()
        .Text()
        .StaticVar("Instance", static () => LuaManager.Instance)
        .End();
}
