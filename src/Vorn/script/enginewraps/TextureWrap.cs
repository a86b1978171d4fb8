/*
 * Exposes the base Texture class to Lua, as a subclass of Asset.
 */
using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class TextureWrap
{
    /// <summary>
    /// Size and mipmap count have no setter. The script names filterMode and wrapMode stand for the
    /// members Filter and Wrap.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Texture>(typeof(Asset))
        .Equality()
        .Text()
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .Var("width", static o => o.Width)
        .Var("height", static o => o.Height)
        .Var("filterMode", static o => o.Filter, static (o, v) => o.Filter = v)
        .Var("wrapMode", static o => o.Wrap, static (o, v) => o.Wrap = v)
        .Var("anisoLevel", static o => o.AnisoLevel, static (o, v) => o.AnisoLevel = v)
        .Var("mipmapCount", static o => o.MipmapCount)
        .End();
}
