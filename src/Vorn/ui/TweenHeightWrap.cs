/*
 * Exposes the height tween to Lua, adding its own Begin to the members from TweenSizeMembers.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class TweenHeightWrap
{
    /// <summary>
    /// Begin takes the widget itself and throws on null.
    /// </summary>
    public static void Register(LuaState state) => TweenSizeMembers.Add(state.Class<TweenHeight>(typeof(UITweener))
        .Method("Begin", LuaFn.Of("Begin", static (UIWidget widget, float duration, int height) => TweenHeight.Begin(widget, duration, height))))
        .End();
}
