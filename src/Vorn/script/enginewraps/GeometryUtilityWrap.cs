/*
 * Binds the camera frustum and plane test helpers of GeometryUtility to Lua.
 * CalculateFrustumPlanes has two overloads told apart by a second argument, a Plane array supplied
 * by the script; TestPlanesAABB takes such an array with a Bounds.
 */
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class GeometryUtilityWrap
{
    public static void Register(LuaState state) => state.Class<GeometryUtility>()
        .Overloads("CalculateFrustumPlanes",
            LuaFn.Of("CalculateFrustumPlanes", static (Camera? camera) => GeometryUtility.CalculateFrustumPlanes(camera)),
            LuaFn.Of("CalculateFrustumPlanes", static (Camera? camera, Plane[] planes) => GeometryUtility.CalculateFrustumPlanes(camera, planes)))
        .Method("TestPlanesAABB", LuaFn.Of("TestPlanesAABB", static (Plane[] planes, Bounds bounds) => GeometryUtility.TestPlanesAABB(planes, bounds)))
        .Text()
        .End();
}
