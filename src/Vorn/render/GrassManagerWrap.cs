/*
 * Exposes GrassManager to Lua: one chained registration binds its cluster, material and copy
 * methods, equality, text and four readable and writable variables, with Behaviour given as the
 * base type. Each method binding is a static lambda that takes the object first and forwards to
 * the member of the same name, so this class holds no state of its own.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

public static class GrassManagerWrap
{
    /// <summary>
    /// Method and LuaFn.Of each receive the name, so a rename must change both strings. The list
    /// setters turn null into a new empty list, while the other two variables pass through
    /// unchanged.
    /// </summary>
    public static void Register(LuaState state) => state.Class<GrassManager>(typeof(Behaviour))
        .Method("LoadClusterSetting", LuaFn.Of("LoadClusterSetting", static (GrassManager o, int index, string? path) => o.LoadClusterSetting(index, path)))
        .Method("SetClusterEnabled", LuaFn.Of("SetClusterEnabled",
            static (GrassManager o, int index, bool value, string? path) => o.SetClusterEnabled(index, value, path)))
        .Method("ClearClusterMapInfo", LuaFn.Of("ClearClusterMapInfo", static (GrassManager o, int index) => o.ClearClusterMapInfo(index)))
        .Method("ClearAllClusterMapInfo", LuaFn.Of("ClearAllClusterMapInfo", static (GrassManager o) => o.ClearAllClusterMapInfo()))
        .Method("SetMaterial", LuaFn.Of("SetMaterial", static (GrassManager o, int index, Engine.Assets.Material? material) => o.SetMaterial(index, material)))
        .Method("GetMaterial", LuaFn.Of("GetMaterial", static (GrassManager o, int index) => o.GetMaterial(index)))
        .Method("IsClusterLoaded", LuaFn.Of("IsClusterLoaded", static (GrassManager o, int index) => o.IsClusterLoaded(index)))
        .Method("CopyGrassInfo", LuaFn.Of("CopyGrassInfo", static (GrassManager o, GrassManager? source) => o.CopyGrassInfo(source)))
        .Equality()
        .Text()
        .Var("listMaterial", static o => o.listMaterial, static (o, v) => o.listMaterial = v ?? [])
        .Var("listMesh", static o => o.listMesh, static (o, v) => o.listMesh = v ?? [])
        .Var("maxOneTimeInstanceCount", static o => o.maxOneTimeInstanceCount, static (o, v) => o.maxOneTimeInstanceCount = v)
        .Var("layerIndex", static o => o.layerIndex, static (o, v) => o.layerIndex = v)
        .End();
}
