/*
 * Registers TweenWidth with a Lua state under UITweener; TweenSizeMembers adds to the class after
 * Begin and before End.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class TweenWidthWrap
{
    public static void Register(LuaState state) => TweenSizeMembers.Add(state.Class<TweenWidth>(typeof(UITweener))
        .Method("Begin", LuaFn.Of("Begin", static (UIWidget widget, float duration, int width) => TweenWidth.Begin(widget, duration, width))))
        .End();
}
