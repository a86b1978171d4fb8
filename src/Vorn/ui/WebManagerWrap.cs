/*
 * Offers WebManager's RGB and RGBA picture setters to Lua as library functions that pass their
 * arguments straight through.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class WebManagerWrap
{
    /// <summary>
    /// Null arguments are let through, since WebManager returns early on an empty path or name or a
    /// missing target. Reset is not registered, so this library gives scripts no way to empty the
    /// picture caches.
    /// </summary>
    public static void Register(LuaState state) => state.Library("WebManager")
        .Function("SetUISpriteRGB", LuaFn.Of("SetUISpriteRGB", static (string? path, UISprite? sprite, string? name) => WebManager.SetUISpriteRGB(path, sprite, name)))
        .Function("SetUISpriteRGBA", LuaFn.Of("SetUISpriteRGBA", static (string? path, UISprite? sprite, string? name) => WebManager.SetUISpriteRGBA(path, sprite, name)))
        .Function("SetUITextureRGB", LuaFn.Of("SetUITextureRGB", static (string? path, UITexture? texture, string? name) => WebManager.SetUITextureRGB(path, texture, name)))
        .Function("SetUITextureRGBA", LuaFn.Of("SetUITextureRGBA", static (string? path, UITexture? texture, string? name) => WebManager.SetUITextureRGBA(path, texture, name)))
        .End();
}
