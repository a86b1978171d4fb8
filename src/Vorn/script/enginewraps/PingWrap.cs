/*
 * Gives scripts the engine's Ping: New starts from an address string, DestroyPing ends it, and
 * isDone, time and ip have getters only, so scripts can read but not assign them.
 */
using Vorn.Engine.Platform;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class PingWrap
{
    public static void Register(LuaState state) => state.Class<Ping>()
        .New(LuaFn.Of("New", static (string address) => new Ping(address)))
        .Method("DestroyPing", LuaFn.Of("DestroyPing", static (Ping o) => o.DestroyPing()))
        .Text(static o => "Ping " + o.ip)
        .Var("isDone", static o => o.isDone)
        .Var("time", static o => o.time)
        .Var("ip", static o => o.ip)
        .End();
}
