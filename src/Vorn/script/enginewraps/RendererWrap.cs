/*
 * Exposes the base Renderer to scripts: materials, property blocks, sorting, lightmap, shadows and
 * bounds. It derives from Behaviour, and the skinned mesh renderer's registration in turn names
 * Renderer as its base. The delegates keep no state and forward to the object passed in.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class RendererWrap
{
    /// <summary>
    /// GetPropertyBlock requires a block from the script, while SetPropertyBlock also takes nil. In
    /// both, the form with materialIndex addresses one material and the form without it leaves the
    /// index out. Bounds are split into boundsCenter and boundsSize, two getters that each read
    /// Bounds anew, so scripts get plain vectors and cannot assign them.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Renderer>(typeof(Behaviour))
        .Overloads("GetPropertyBlock",
            LuaFn.Of("GetPropertyBlock", static (Renderer o, MaterialPropertyBlock b) => o.GetPropertyBlock(b)),
            LuaFn.Of("GetPropertyBlock", static (Renderer o, MaterialPropertyBlock b, int materialIndex) => o.GetPropertyBlock(b, materialIndex)))
        .Overloads("SetPropertyBlock",
            LuaFn.Of("SetPropertyBlock", static (Renderer o, MaterialPropertyBlock? b) => o.SetPropertyBlock(b)),
            LuaFn.Of("SetPropertyBlock", static (Renderer o, MaterialPropertyBlock? b, int materialIndex) => o.SetPropertyBlock(b, materialIndex)))
        .Method("HasPropertyBlock", LuaFn.Of("HasPropertyBlock", static (Renderer o) => o.HasPropertyBlock()))
        .Equality()
        .Text()
        .Var("material", static o => o.Material, static (o, v) => o.Material = v)
        .Var("sharedMaterial", static o => o.SharedMaterial, static (o, v) => o.SharedMaterial = v)
        .Var("materials", static o => o.Materials, static (o, v) => o.Materials = v)
        .Var("sharedMaterials", static o => o.SharedMaterials, static (o, v) => o.SharedMaterials = v)
        .Var("isVisible", static o => o.IsVisible)
        .Var("sortingOrder", static o => o.SortingOrder, static (o, v) => o.SortingOrder = v)
        .Var("lightmapIndex", static o => o.LightmapIndex, static (o, v) => o.LightmapIndex = v)
        .Var("lightmapScaleOffset", static o => o.LightmapScaleOffset, static (o, v) => o.LightmapScaleOffset = v)
        .Var("shadowCastingMode", static o => o.ShadowCastingMode, static (o, v) => o.ShadowCastingMode = v)
        .Var("receiveShadows", static o => o.ReceiveShadows, static (o, v) => o.ReceiveShadows = v)
        .Var("boundsCenter", static o => o.Bounds.Center)
        .Var("boundsSize", static o => o.Bounds.Size)
        .End();
}
