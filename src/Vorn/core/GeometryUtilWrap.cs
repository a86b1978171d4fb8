/*
 * Exposes the frustum test to Lua; scripts must call UpdateFrustumPlanes before TestPlanesAABB,
 * and both use the core context current at the call.
 */
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class GeometryUtilWrap
{
    public static void Register(LuaState state) => state.Library("GeometryUtil")
        .Function("UpdateFrustumPlanes", LuaFn.Of("UpdateFrustumPlanes", static (Camera? camera) => GeometryUtil.UpdateFrustumPlanes(camera)))
        .Function("TestPlanesAABB", LuaFn.Of("TestPlanesAABB", static (Bounds bounds) => GeometryUtil.TestPlanesAABB(bounds)))
        .End();
}
