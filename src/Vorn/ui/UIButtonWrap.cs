/*
 * Binds UIButton to Lua on top of UIButtonColor, adding its label, sprite, click and press members
 * to the tinting ones bound for the base.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIButtonWrap
{
    /// <summary>
    /// "current" has no setter here because UIButton uses it as the lock that lets one button run
    /// its handlers at a time. "onClick" and "onPress" are also read-only, so scripts change the
    /// lists in place. SetCallback and "clickCallback" write the same single field: a second
    /// callback replaces the first, and it runs after the onClick list.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIButton>(typeof(UIButtonColor))
        .Method("SetText", LuaFn.Of("SetText", static (UIButton o, string? text) => o.SetText(text)))
        .Method("GetLabel", LuaFn.Of("GetLabel", static (UIButton o) => o.GetLabel()))
        .Method("SetSprite", LuaFn.Of("SetSprite", static (UIButton o, string? atlas, string? sprite) => o.SetSprite(atlas, sprite)))
        .Method("SetSpriteEnabled", LuaFn.Of("SetSpriteEnabled", static (UIButton o, bool enabled) => o.SetSpriteEnabled(enabled)))
        .Method("GetSprite", LuaFn.Of("GetSprite", static (UIButton o) => o.GetSprite()))
        .Method("SetCallback", LuaFn.Of("SetCallback", static (UIButton o, UIButton.ButtonCallback? callback) => o.SetCallback(callback)))
        .Method("SetPressCallback", LuaFn.Of("SetPressCallback", static (UIButton o, UIButton.ButtonPressCallback? callback) => o.SetPressCallback(callback)))
        .Equality()
        .Text()
        .StaticVar("current", static () => UIButton.current)
        .Var("onClick", static o => o.onClick)
        .Var("onPress", static o => o.onPress)
        .Var("clickCallback", static o => o.clickCallback, static (o, v) => o.clickCallback = v)
        .Var("pressCallback", static o => o.pressCallback, static (o, v) => o.pressCallback = v)
        .Var("pixelSnap", static o => o.pixelSnap, static (o, v) => o.pixelSnap = v)
        .Delegate<UIButton.ButtonCallback>()
        .Delegate<UIButton.ButtonPressCallback>()
        .End();
}
