/*
 * Exposes UIAtlas to Lua under Behaviour. HasSprite reports only whether GetSprite finds the name,
 * so an empty name gives false. Writes to pixelSize pass through its setter and are clamped to
 * 0.25..4, while texture is read-only.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIAtlasWrap
{
    public static void Register(LuaState state) => state.Class<UIAtlas>(typeof(Behaviour))
        .Method("HasSprite", LuaFn.Of("HasSprite", static (UIAtlas o, string name) => o.GetSprite(name) is not null))
        .Method("MarkSpriteListAsChanged", LuaFn.Of("MarkSpriteListAsChanged", static (UIAtlas o) => o.MarkSpriteListAsChanged()))
        .Equality()
        .Text()
        .Var("spriteMaterial", static o => o.spriteMaterial, static (o, v) => o.spriteMaterial = v)
        .Var("pixelSize", static o => o.pixelSize, static (o, v) => o.pixelSize = v)
        .Var("texture", static o => o.texture)
        .End();
}
