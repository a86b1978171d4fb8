/*
 * Binds NavMeshObstacle, a Behaviour, and its shape enum to Lua through two separate entry points.
 */
using Vorn.Engine.Navigation;
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class NavMeshObstacleWrap
{
    /// <summary>
    /// Every variable here can be read and written. "shape" crosses as an enum value, whose type
    /// RegisterShape registers.
    /// </summary>
    public static void Register(LuaState state) => state.Class<NavMeshObstacle>(typeof(Behaviour))
        .Equality()
        .Text()
        .Var("shape", static o => o.Shape, static (o, v) => o.Shape = v)
        .Var("center", static o => o.Center, static (o, v) => o.Center = v)
        .Var("size", static o => o.Size, static (o, v) => o.Size = v)
        .Var("radius", static o => o.Radius, static (o, v) => o.Radius = v)
        .Var("height", static o => o.Height, static (o, v) => o.Height = v)
        .Var("carving", static o => o.Carving, static (o, v) => o.Carving = v)
        .Var("carvingMoveThreshold", static o => o.CarvingMoveThreshold, static (o, v) => o.CarvingMoveThreshold = v)
        .End();

    /// <summary>
    /// Kept apart from Register, which does not call it, so the enum is bound only when this method
    /// is run too.
    /// </summary>
    public static void RegisterShape(LuaState state)
    {
        state.BeginEnum(typeof(NavMeshObstacleShape));
        state.EndEnum();
    }
}
