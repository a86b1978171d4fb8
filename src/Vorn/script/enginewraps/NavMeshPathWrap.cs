/*
 * Binds NavMeshPath to Lua so that scripts can create a path, pass it to a path calculation and
 * then inspect its corners, status and length.
 */
using Vorn.Engine.Navigation;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <remarks>The status reaches scripts as a number: 0 complete, 1 partial, 2 invalid.</remarks>
public static class NavMeshPathWrap
{
    /// <summary>
    /// The cast to int is what turns the status into a number. GetCorner passes its index on
    /// unchanged.
    /// </summary>
    public static void Register(LuaState state) => state.Class<NavMeshPath>()
        .New(LuaFn.Of("New", static () => new NavMeshPath()))
        .Method("GetCorner", LuaFn.Of("GetCorner", static (NavMeshPath o, int index) => o.GetCorner(index)))
        .Method("ClearCorners", LuaFn.Of("ClearCorners", static (NavMeshPath o) => o.ClearCorners()))
        .Equality()
        .Text()
        .Var("cornerCount", static o => o.CornerCount)
        .Var("status", static o => (int)o.Status)
        .Var("length", static o => o.Length)
        .End();
}
