/*
 * Binds Behaviour on top of Component, with a writable enabled and an isActiveAndEnabled that has
 * only a getter.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class BehaviourWrap
{
    public static void Register(LuaState state) => state.Class<Behaviour>(typeof(Component))
        .Equality()
        .Text()
        .Var("enabled", static o => o.Enabled, static (o, v) => o.Enabled = v)
        .Var("isActiveAndEnabled", static o => o.IsActiveAndEnabled)
        .End();
}
