/*
 * Exposes LodMeshManager to a Lua state as a class based on Behaviour, declaring its methods,
 * equality, text conversion and variables in one chain that closes with End.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

public static class LodMeshManagerWrap
{
    /// <summary>
    /// The Lua method Update runs Tick, so the two names must be kept in step by hand. Assigning
    /// null to LodLists or asyncLoadInfos stores a new empty object instead, while Camera and
    /// setLodMeshGo take the value as given. refreshLod is static: one value serves every manager.
    /// </summary>
    public static void Register(LuaState state) => state.Class<LodMeshManager>(typeof(Behaviour))
        .Method("setGameObjectMesh", LuaFn.Of("setGameObjectMesh", static (LodMeshManager o) => o.setGameObjectMesh()))
        .Method("Refresh", LuaFn.Of("Refresh", static (LodMeshManager o) => o.Refresh()))
        .Method("RefreshDelay", LuaFn.Of("RefreshDelay", static (LodMeshManager o) => o.RefreshDelay()))
        .Method("Update", LuaFn.Of("Update", static (LodMeshManager o) => o.Tick()))
        .Method("RefreshLod", LuaFn.Of("RefreshLod", static (LodMeshManager o) => o.RefreshLod()))
        .Equality()
        .Text()
        .Var("Camera", static o => o.Camera, static (o, v) => o.Camera = v)
        .StaticVar("refreshLod", static () => LodMeshManager.refreshLod, static v => LodMeshManager.refreshLod = v)
        .Var("useActive", static o => o.useActive, static (o, v) => o.useActive = v)
        .Var("maxTriangles", static o => o.maxTriangles, static (o, v) => o.maxTriangles = v)
        .Var("LodLists", static o => o.LodLists, static (o, v) => o.LodLists = v ?? [])
        .Var("setLodMeshGo", static o => o.setLodMeshGo, static (o, v) => o.setLodMeshGo = v)
        .Var("asyncLoad", static o => o.asyncLoad, static (o, v) => o.asyncLoad = v)
        .Var("asyncLoadInfos", static o => o.asyncLoadInfos, static (o, v) => o.asyncLoadInfos = v ?? new())
        .End();
}
