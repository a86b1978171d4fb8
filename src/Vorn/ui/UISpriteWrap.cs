/*
 * Exposes UISprite to Lua scripts on top of UIBasicSprite; isValid gets no setter, and
 * GetAtlasSprite yields only the sprite's name, or null when there is none.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UISpriteWrap
{
    public static void Register(LuaState state) => state.Class<UISprite>(typeof(UIBasicSprite))
        .Method("GetAtlasSprite", LuaFn.Of("GetAtlasSprite", static (UISprite o) => o.GetAtlasSprite()?.name))
        .Equality()
        .Text()
        .Var("atlas", static o => o.atlas, static (o, v) => o.atlas = v)
        .Var("spriteName", static o => o.spriteName, static (o, v) => o.spriteName = v)
        .Var("isValid", static o => o.isValid)
        .End();
}
