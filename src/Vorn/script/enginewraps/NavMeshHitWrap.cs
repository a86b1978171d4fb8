/*
 * Binds NavMeshHit to Lua as a read-only result, the type NavMesh.SamplePosition hands back to
 * scripts.
 */
using Vorn.Engine.Navigation;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class NavMeshHitWrap
{
    public static void Register(LuaState state) => state.Class<NavMeshHit>()
        .Text()
        .Var("hit", static o => o.Hit)
        .Var("position", static o => o.Position)
        .Var("distance", static o => o.Distance)
        .Var("mask", static o => o.Mask)
        .End();
}
