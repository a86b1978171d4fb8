/*
 * Binds ChatInput to Lua on top of UIInput, so scripts can drop its focus through Deselect.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class ChatInputWrap
{
    public static void Register(LuaState state) => state.Class<ChatInput>(typeof(UIInput))
        .Method("Deselect", LuaFn.Of("Deselect", static (ChatInput o) => o.Deselect()))
        .Equality()
        .Text()
        .End();
}
