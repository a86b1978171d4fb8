/*
 * Binds Material to Lua as a class based on Asset, with creation, access to shader properties by
 * name, keyword switches and common settings as variables. Register forwards each call to the
 * engine's Material, converting only colours on the way out. The chain finishes with End.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's material. Colours cross as Vector4 (x r, y g, z b, w a).</summary>
public static class MaterialWrap
{
    /// <summary>
    /// Both New overloads take one argument, so its type decides: a Shader starts a material from
    /// that shader, a Material uses the given one as source. GetColor and the "color" getter cast
    /// to Vector4, while the setters pass the script's Vector4 straight on; a new colour member
    /// needs the same cast to keep the convention. SetInt and SetFloat stay separate because they
    /// reach different engine methods, although plain Lua code writes both values as numbers.
    /// SetTexture accepts a null texture. "passCount" has no setter, so it is read-only to scripts.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Material>(typeof(Asset))
        .New(
            LuaFn.Of("New", static (Shader shader) => new Material(shader)),
            LuaFn.Of("New", static (Material source) => new Material(source)))
        .Method("SetFloat", LuaFn.Of("SetFloat", static (Material o, string name, float v) => o.SetFloat(name, v)))
        .Method("GetFloat", LuaFn.Of("GetFloat", static (Material o, string name) => o.GetFloat(name)))
        .Method("SetInt", LuaFn.Of("SetInt", static (Material o, string name, int v) => o.SetInt(name, v)))
        .Method("GetInt", LuaFn.Of("GetInt", static (Material o, string name) => o.GetInt(name)))
        .Method("SetColor", LuaFn.Of("SetColor", static (Material o, string name, Vector4 v) => o.SetColor(name, v)))
        .Method("GetColor", LuaFn.Of("GetColor", static (Material o, string name) => (Vector4)o.GetColor(name)))
        .Method("SetVector", LuaFn.Of("SetVector", static (Material o, string name, Vector4 v) => o.SetVector(name, v)))
        .Method("GetVector", LuaFn.Of("GetVector", static (Material o, string name) => o.GetVector(name)))
        .Method("SetTexture", LuaFn.Of("SetTexture", static (Material o, string name, Texture? t) => o.SetTexture(name, t)))
        .Method("GetTexture", LuaFn.Of("GetTexture", static (Material o, string name) => o.GetTexture(name)))
        .Method("SetTextureOffset", LuaFn.Of("SetTextureOffset", static (Material o, string name, Vector2 v) => o.SetTextureOffset(name, v)))
        .Method("SetTextureScale", LuaFn.Of("SetTextureScale", static (Material o, string name, Vector2 v) => o.SetTextureScale(name, v)))
        .Method("HasProperty", LuaFn.Of("HasProperty", static (Material o, string name) => o.HasProperty(name)))
        .Method("EnableKeyword", LuaFn.Of("EnableKeyword", static (Material o, string k) => o.EnableKeyword(k)))
        .Method("DisableKeyword", LuaFn.Of("DisableKeyword", static (Material o, string k) => o.DisableKeyword(k)))
        .Method("IsKeywordEnabled", LuaFn.Of("IsKeywordEnabled", static (Material o, string k) => o.IsKeywordEnabled(k)))
        .Method("CopyPropertiesFromMaterial", LuaFn.Of("CopyPropertiesFromMaterial", static (Material o, Material other) => o.CopyPropertiesFromMaterial(other)))
        .Equality()
        .Text()
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .Var("shader", static o => o.Shader, static (o, v) => o.Shader = v)
        .Var("color", static o => (Vector4)o.Color, static (o, v) => o.Color = v)
        .Var("mainTexture", static o => o.MainTexture, static (o, v) => o.MainTexture = v)
        .Var("renderQueue", static o => o.RenderQueue, static (o, v) => o.RenderQueue = v)
        .Var("enableInstancing", static o => o.EnableInstancing, static (o, v) => o.EnableInstancing = v)
        .Var("passCount", static o => o.PassCount)
        .End();
}
