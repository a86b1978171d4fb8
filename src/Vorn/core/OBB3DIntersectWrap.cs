/*
 * Registers a Lua library named OBB3DIntersect that forwards to the static overlap tests. The
 * sphere test has two overloads under one name: a sphere collider with a box, or a centre and
 * world radius with a box.
 */
using System.Numerics;
using Vorn.Engine.Physics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class OBB3DIntersectWrap
{
    public static void Register(LuaState state) => state.Library("OBB3DIntersect")
        .Function("IsBoxIntersect3D", LuaFn.Of("IsBoxIntersect3D", static (BoxCollider? a, BoxCollider? b) => OBB3DIntersect.IsBoxIntersect3D(a, b)))
        .Overloads("IsSphereBoxIntersect3D",
            LuaFn.Of("IsSphereBoxIntersect3D", static (SphereCollider? a, BoxCollider? b) => OBB3DIntersect.IsSphereBoxIntersect3D(a, b)),
            LuaFn.Of("IsSphereBoxIntersect3D", static (Vector3 center, float worldRadius, BoxCollider? b) =>
                OBB3DIntersect.IsSphereBoxIntersect3D(center, worldRadius, b)))
        .End();
}
