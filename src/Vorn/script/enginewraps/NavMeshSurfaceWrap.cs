/*
 * Binds NavMeshSurface to Lua as a Behaviour, with its agent type and default area as writable
 * settings and BuildNavMesh as the method that starts a build from script.
 */
using Vorn.Engine.Navigation;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class NavMeshSurfaceWrap
{
    public static void Register(LuaState state) => state.Class<NavMeshSurface>(typeof(Behaviour))
        .Method("BuildNavMesh", LuaFn.Of("BuildNavMesh", static (NavMeshSurface o) => o.BuildNavMesh()))
        .Equality()
        .Text()
        .Var("agentTypeID", static o => o.AgentTypeID, static (o, v) => o.AgentTypeID = v)
        .Var("defaultArea", static o => o.DefaultArea, static (o, v) => o.DefaultArea = v)
        .End();
}
