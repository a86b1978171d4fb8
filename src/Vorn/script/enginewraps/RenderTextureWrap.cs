/*
 * Exposes render textures to scripts as a class derived from Texture. A script gets one either
 * from New, which makes its own object, or from GetTemporary, whose result is handed back through
 * ReleaseTemporary. Create, Release, IsCreated and GenerateMips act on the texture they are called
 * on, while active is a static variable shared by all scripts.
 */
using Vorn.Engine.Assets;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class RenderTextureWrap
{
    /// <summary>
    /// New needs a depth, but GetTemporary can leave it out. Width, height and depth are all ints,
    /// so a wrong order is not caught by type. ReleaseTemporary accepts nil, and so needs no check
    /// in the script.
    /// </summary>
    public static void Register(LuaState state) => state.Class<RenderTexture>(typeof(Texture))
        .New(
            LuaFn.Of("New", static (int w, int h, int depth) => new RenderTexture(w, h, depth)),
            LuaFn.Of("New", static (int w, int h, int depth, RenderTextureFormat format) => new RenderTexture(w, h, depth, format)))
        .Overloads("GetTemporary",
            LuaFn.Of("GetTemporary", static (int w, int h) => RenderTexture.GetTemporary(w, h)),
            LuaFn.Of("GetTemporary", static (int w, int h, int depth) => RenderTexture.GetTemporary(w, h, depth)),
            LuaFn.Of("GetTemporary", static (int w, int h, int depth, RenderTextureFormat format) => RenderTexture.GetTemporary(w, h, depth, format)))
        .Method("ReleaseTemporary", LuaFn.Of("ReleaseTemporary", static (RenderTexture? t) => RenderTexture.ReleaseTemporary(t)))
        .Method("Create", LuaFn.Of("Create", static (RenderTexture o) => o.Create()))
        .Method("Release", LuaFn.Of("Release", static (RenderTexture o) => o.Release()))
        .Method("IsCreated", LuaFn.Of("IsCreated", static (RenderTexture o) => o.IsCreated()))
        .Method("GenerateMips", LuaFn.Of("GenerateMips", static (RenderTexture o) => o.GenerateMips()))
        .Equality()
        .Text()
        .StaticVar("active", static () => RenderTexture.Active, static v => RenderTexture.Active = v)
        .Var("depth", static o => o.Depth, static (o, v) => o.Depth = v)
        .Var("format", static o => o.Format, static (o, v) => o.Format = v)
        .Var("useMipMap", static o => o.UseMipMap, static (o, v) => o.UseMipMap = v)
        .Var("autoGenerateMips", static o => o.AutoGenerateMips, static (o, v) => o.AutoGenerateMips = v)
        .Var("antiAliasing", static o => o.AntiAliasing, static (o, v) => o.AntiAliasing = v)
        .End();
}
