/*
 * Binds MulSpriteAtlas to Lua as a Behaviour, so scripts can find atlases, sprites and materials
 * by sprite name or set a renderer in one call. The lambdas are static and forward to the instance
 * passed in, so the binding holds no state.
 */
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class MulSpriteAtlasWrap
{
    /// <summary>
    /// mAtlases has a getter only and gives scripts the number of slots, gaps included, not the
    /// list.
    /// </summary>
    public static void Register(LuaState state) => state.Class<MulSpriteAtlas>(typeof(Behaviour))
        .Method("GetSpriteAtlas", LuaFn.Of("GetSpriteAtlas", static (MulSpriteAtlas o, string? name) => o.GetSpriteAtlas(name)))
        .Method("GetMaterial", LuaFn.Of("GetMaterial", static (MulSpriteAtlas o, string? name, int option, bool zoff, bool zwrite) => o.GetMaterial(name, option, zoff, zwrite)))
        .Method("GetSprite", LuaFn.Of("GetSprite", static (MulSpriteAtlas o, string? name) => o.GetSprite(name)))
        // the binding runtime passes at most five arguments: the depth-offset and depth-write flags stay off here
        .Method("SetSprite", LuaFn.Of("SetSprite", static (MulSpriteAtlas o, SpriteRenderer? r, string? name, int option, int sortingOrder) =>
            o.SetSprite(r, name, option, sortingOrder, false, false)))
        .Equality()
        .Text()
        .Var("mAtlases", static o => o.mAtlases.Count)
        .End();
}
