/*
 * Registers UIWidgetContainer with Lua as a child of Behaviour, adding only equality and text.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.UI;

public static class UIWidgetContainerWrap
{
    public static void Register(LuaState state) => state.Class<UIWidgetContainer>(typeof(Behaviour))
        .Equality()
        .Text()
        .End();
}
