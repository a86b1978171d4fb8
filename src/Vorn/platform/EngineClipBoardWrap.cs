/*
 * Binds the clipboard for Lua scripts; SetText and GetText go to the static methods, so they use
 * the current context's instance, not one made by New.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Platform;

public static class EngineClipBoardWrap
{
    public static void Register(LuaState state) => state.Class<EngineClipBoard>(null)
        .New(LuaFn.Of("New", static () => new EngineClipBoard()))
        .Method("SetText", LuaFn.Of("SetText", static (string? text) => EngineClipBoard.SetText(text)))
        .Method("GetText", LuaFn.Of("GetText", static () => EngineClipBoard.GetText()))
        .Text()
        .End();
}
