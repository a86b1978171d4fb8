/*
 * Binds Mesh to Lua as a class based on Asset, so scripts can create a mesh, fill its vertices and
 * triangles and have bounds or normals recalculated.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class MeshWrap
{
    /// <summary>
    /// The bounds are split into two read-only values, centre and size, so a script changes them
    /// through RecalculateBounds. Vertices and triangles are read and assigned as whole properties,
    /// with no access by index.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Mesh>(typeof(Asset))
        .New(LuaFn.Of("New", static () => new Mesh()))
        .Method("Clear", LuaFn.Of("Clear", static (Mesh o) => o.Clear()))
        .Method("RecalculateBounds", LuaFn.Of("RecalculateBounds", static (Mesh o) => o.RecalculateBounds()))
        .Method("RecalculateNormals", LuaFn.Of("RecalculateNormals", static (Mesh o) => o.RecalculateNormals()))
        .Method("MarkDynamic", LuaFn.Of("MarkDynamic", static (Mesh o) => o.MarkDynamic()))
        .Equality()
        .Text()
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .Var("vertexCount", static o => o.VertexCount)
        .Var("subMeshCount", static o => o.SubMeshCount, static (o, v) => o.SubMeshCount = v)
        .Var("boundsCenter", static o => o.Bounds.Center)
        .Var("boundsSize", static o => o.Bounds.Size)
        .Var("vertices", static o => o.Vertices, static (o, v) => o.Vertices = v)
        .Var("triangles", static o => o.Triangles, static (o, v) => o.Triangles = v)
        .End();
}
