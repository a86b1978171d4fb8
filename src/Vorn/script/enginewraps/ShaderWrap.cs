/*
 * Exposes shaders to scripts as a class derived from Asset, with two kinds of member. Find,
 * PropertyToID, the global values and the keywords are called without an instance and go to the
 * static members of Shader. The remaining variables, apart from globalMaximumLOD, belong to one
 * shader object.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's shader with the current engine's global values and keywords.</summary>
public static class ShaderWrap
{
    /// <summary>
    /// The global getters and setters take property names, not the ids PropertyToID returns.
    /// SetGlobalColor takes a Vector4 just as SetGlobalVector does, but calls a different engine
    /// method, so the two are not interchangeable by signature alone. SetGlobalTexture accepts nil.
    /// isSupported is worked out from IsDestroyed: true until the shader is destroyed, whatever the
    /// device can do.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Shader>(typeof(Asset))
        .Method("Find", LuaFn.Of("Find", static (string name) => Shader.Find(name)))
        .Method("PropertyToID", LuaFn.Of("PropertyToID", static (string name) => Shader.PropertyToID(name)))
        .Method("SetGlobalFloat", LuaFn.Of("SetGlobalFloat", static (string name, float v) => Shader.SetGlobalFloat(name, v)))
        .Method("SetGlobalInt", LuaFn.Of("SetGlobalInt", static (string name, int v) => Shader.SetGlobalInt(name, v)))
        .Method("SetGlobalVector", LuaFn.Of("SetGlobalVector", static (string name, Vector4 v) => Shader.SetGlobalVector(name, v)))
        .Method("SetGlobalColor", LuaFn.Of("SetGlobalColor", static (string name, Vector4 v) => Shader.SetGlobalColor(name, v)))
        .Method("SetGlobalTexture", LuaFn.Of("SetGlobalTexture", static (string name, Texture? t) => Shader.SetGlobalTexture(name, t)))
        .Method("GetGlobalFloat", LuaFn.Of("GetGlobalFloat", static (string name) => Shader.GetGlobalFloat(name)))
        .Method("GetGlobalVector", LuaFn.Of("GetGlobalVector", static (string name) => Shader.GetGlobalVector(name)))
        .Method("EnableKeyword", LuaFn.Of("EnableKeyword", static (string k) => Shader.EnableKeyword(k)))
        .Method("DisableKeyword", LuaFn.Of("DisableKeyword", static (string k) => Shader.DisableKeyword(k)))
        .Method("IsKeywordEnabled", LuaFn.Of("IsKeywordEnabled", static (string k) => Shader.IsKeywordEnabled(k)))
        .Equality()
        .Text()
        .StaticVar("globalMaximumLOD", static () => Shader.GlobalMaximumLod, static v => Shader.GlobalMaximumLod = v)
        .Var("name", static o => o.ShaderName)
        .Var("maximumLOD", static o => o.MaximumLod, static (o, v) => o.MaximumLod = v)
        .Var("renderQueue", static o => o.RenderQueue)
        .Var("passCount", static o => o.PassCount)
        .Var("isSupported", static o => !o.IsDestroyed)
        .End();
}
