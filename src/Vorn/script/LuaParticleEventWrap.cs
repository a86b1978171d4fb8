/*
 * Exposes LuaParticleEvent to scripts, with its callback as the write-only variable "complete":
 * assigning it runs the Complete setter, which re-arms the signal but leaves the time counted so
 * far unchanged.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script;

public static class LuaParticleEventWrap
{
    public static void Register(LuaState state) => state.Class<LuaParticleEvent>(typeof(ScriptBehaviour))
        .Method("Reset", LuaFn.Of("Reset", static (LuaParticleEvent o) => o.Reset()))
        .Method("Pause", LuaFn.Of("Pause", static (LuaParticleEvent o, bool value) => o.Pause(value)))
        .Equality()
        .Text()
        .WriteOnly("complete", static (LuaParticleEvent o, LuaParticleEvent.GameObjectDelegate? d) => o.Complete = d)
        .Delegate<LuaParticleEvent.GameObjectDelegate>()
        .End();
}
