/*
 * Binds MaterialPropertyBlock to Lua so that scripts can create a block, fill it with named
 * values, read some of them back and clear it.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>
/// SetColor and SetVector take the same Vector4 from the script but call different engine methods,
/// so they are not merged. The getters cover floats and vectors only. SetTexture declares its
/// texture nullable and passes a null on to the engine.
/// </summary>
public static class MaterialPropertyBlockWrap
{
    public static void Register(LuaState state) => state.Class<MaterialPropertyBlock>()
        .New(LuaFn.Of("New", static () => new MaterialPropertyBlock()))
        .Method("SetFloat", LuaFn.Of("SetFloat", static (MaterialPropertyBlock o, string name, float v) => o.SetFloat(name, v)))
        .Method("SetColor", LuaFn.Of("SetColor", static (MaterialPropertyBlock o, string name, Vector4 v) => o.SetColor(name, v)))
        .Method("SetVector", LuaFn.Of("SetVector", static (MaterialPropertyBlock o, string name, Vector4 v) => o.SetVector(name, v)))
        .Method("SetTexture", LuaFn.Of("SetTexture", static (MaterialPropertyBlock o, string name, Texture? t) => o.SetTexture(name, t)))
        .Method("GetFloat", LuaFn.Of("GetFloat", static (MaterialPropertyBlock o, string name) => o.GetFloat(name)))
        .Method("GetVector", LuaFn.Of("GetVector", static (MaterialPropertyBlock o, string name) => o.GetVector(name)))
        .Method("Clear", LuaFn.Of("Clear", static (MaterialPropertyBlock o) => o.Clear()))
        .Var("isEmpty", static o => o.IsEmpty)
        .End();
}
