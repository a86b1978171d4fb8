using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class PhysicsUtilsWrap
{
    public static void Register(LuaState state) => state.Library("PhysicsUtils")
        .Function("Raycast", LuaOut.Of("Raycast", 3, static (LuaTable? ray, float maxDistance, int layerMask) =>
        {
            bool hit = PhysicsUtils.Raycast(ToRay(ray), maxDistance, layerMask, out float x, out float y, out float z);
            return LuaOut.Results(hit, x, y, z);
        }))
        .End();

    /// <summary>A script ray (a table with origin and direction vectors); a missing part gives a ray that hits nothing.</summary>
    internal static Ray ToRay(LuaTable? table)
    {
        if (table is null)
        {
            return default;
        }

        using (table)
        {
            return new Ray(table.RawGet<Vector3>("origin"), table.RawGet<Vector3>("direction"));
        }
    }
}
