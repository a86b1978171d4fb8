/*
 * Binds MeshFilter to Lua as a Component, keeping "mesh" and "sharedMesh" as separate properties
 * because each forwards to its own engine property.
 */
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class MeshFilterWrap
{
    public static void Register(LuaState state) => state.Class<MeshFilter>(typeof(Component))
        .Equality()
        .Text()
        .Var("mesh", static o => o.Mesh, static (o, v) => o.Mesh = v)
        .Var("sharedMesh", static o => o.SharedMesh, static (o, v) => o.SharedMesh = v)
        .End();
}
