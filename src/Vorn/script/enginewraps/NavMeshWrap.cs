/*
 * Gives Lua the navigation queries, data registration, area costs and pre-update callback of the
 * current NavigationWorld.
 */
using System.Numerics;
using Vorn.Engine.Navigation;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The current engine's navigation as the static library "NavMesh"; samples take a placeholder for the hit.</summary>
public static class NavMeshWrap
{
    /// <summary>
    /// Evaluated on each use, so calls reach whichever world is current then.
    /// </summary>
    private static NavigationWorld World => NavigationWorld.Current;

    /// <summary>
    /// SamplePosition ignores the "hit" argument, which only keeps the later arguments in position,
    /// and returns two results: the engine's answer, then the found hit. C# evaluates arguments
    /// left to right, so "found" is filled before it is read. Assigning "onPreUpdate" replaces the
    /// whole delegate, dropping earlier handlers unless the new value includes them.
    /// </summary>
    public static void Register(LuaState state) => state.Library("NavMesh")
        .Function("SamplePosition", LuaOut.Of("SamplePosition", 0, static (Vector3 source, object? hit, float maxDistance, int areaMask) =>
            LuaOut.Results(World.SamplePosition(source, out NavMeshHit found, maxDistance, areaMask), found)))
        .Function("CalculatePath", LuaFn.Of("CalculatePath", static (Vector3 source, Vector3 target, int areaMask, NavMeshPath path) =>
            World.CalculatePath(source, target, areaMask, path)))
        .Function("AddNavMeshData", LuaFn.Of("AddNavMeshData", static (NavMeshData data) => World.AddNavMeshData(data)))
        .Function("RemoveNavMeshData", LuaFn.Of("RemoveNavMeshData", static (NavMeshData data) => World.RemoveNavMeshData(data)))
        .Function("SetAreaCost", LuaFn.Of("SetAreaCost", static (int area, float cost) => World.SetAreaCost(area, cost)))
        .Function("GetAreaCost", LuaFn.Of("GetAreaCost", static (int area) => World.GetAreaCost(area)))
        .Var("onPreUpdate", static () => World.PreUpdate, static v => World.PreUpdate = v)
        .Constant("AllAreas", NavMesh.AllAreas)
        .Delegate<NavMesh.OnNavMeshPreUpdate>()
        .End();
}
