/*
 * Binds UIHtmlDemo to Lua: script calls of Awake and FixedUpdate go straight to Setup and
 * TickClocks, because the overrides themselves are protected, and onLinkClick crosses as a
 * delegate variable scripts can read and set.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIHtmlDemoWrap
{
    public static void Register(LuaState state) => state.Class<UIHtmlDemo>(typeof(Behaviour))
        .Method("Awake", LuaFn.Of("Awake", static (UIHtmlDemo o) => o.Setup()))
        .Method("FixedUpdate", LuaFn.Of("FixedUpdate", static (UIHtmlDemo o) => o.TickClocks()))
        .Method("getUIHtml", LuaFn.Of("getUIHtml", static (UIHtmlDemo o) => o.getUIHtml()))
        .Equality()
        .Text()
        .Var("onLinkClick", static o => o.onLinkClick, static (o, v) => o.onLinkClick = v)
        .Delegate<UIHtmlDemo.OnLinkClick>()
        .End();
}
