/*
 * Binds OffMeshLinkData to Lua as read-only values: validity, both end positions and the area.
 */
using Vorn.Engine.Navigation;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class OffMeshLinkDataWrap
{
    public static void Register(LuaState state) => state.Class<OffMeshLinkData>()
        .Text()
        .Var("valid", static o => o.Valid)
        .Var("startPos", static o => o.StartPos)
        .Var("endPos", static o => o.EndPos)
        .Var("area", static o => o.Area)
        .End();
}
