/*
 * Registers the ray cast for Lua, turning its three out parameters into results after the hit
 * flag: hit, x, y, z, with zeros on a miss.
 */
using Vorn.Engine.Mathematics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class PhysicsUtilsWrap
{
    public static void Register(LuaState state) => state.Library("PhysicsUtils")
        .Function("Raycast", LuaOut.Of("Raycast", 3, static (Ray ray, float maxDistance, int layerMask) =>
        {
            bool hit = PhysicsUtils.Raycast(ray, maxDistance, layerMask, out float x, out float y, out float z);
            return LuaOut.Results(hit, x, y, z);
        }))
        .End();
}
