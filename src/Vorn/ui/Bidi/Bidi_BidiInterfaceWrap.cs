/*
 * Exposes BidiInterface to Lua: Register describes the class to a given LuaState, with a
 * constructor and static functions whose lambdas forward their arguments unchanged. It keeps no
 * state of its own, since the static lambdas capture nothing.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI.Bidi;

public static class Bidi_BidiInterfaceWrap
{
    /// <summary>
    /// Names are string literals, given both to the builder and to LuaFn.Of, so renaming a C#
    /// method leaves them unchanged and both copies must be edited together. The GetDisplay forms
    /// differ only in taking one, two or three arguments.
    /// </summary>
    public static void Register(LuaState state) => state.Class<BidiInterface>()
        .New(LuaFn.Of("New", static () => new BidiInterface()))
        .Method("GetBaseLevel", LuaFn.Of("GetBaseLevel", static (string? s) => BidiInterface.GetBaseLevel(s)))
        .Method("GetBBCodeBaseLevel", LuaFn.Of("GetBBCodeBaseLevel", static (string? s) => BidiInterface.GetBBCodeBaseLevel(s)))
        .Method("GetHtmlBaseLevel", LuaFn.Of("GetHtmlBaseLevel", static (string? s) => BidiInterface.GetHtmlBaseLevel(s)))
        .Overloads("GetDisplay",
            LuaFn.Of("GetDisplay", static (string? s) => BidiInterface.GetDisplay(s)),
            LuaFn.Of("GetDisplay", static (string? s, int level) => BidiInterface.GetDisplay(s, level)),
            LuaFn.Of("GetDisplay", static (string? s, int level, bool replace) => BidiInterface.GetDisplay(s, level, replace)))
        .Overloads("GetBBCodeDisplay",
            LuaFn.Of("GetBBCodeDisplay", static (string? s) => BidiInterface.GetBBCodeDisplay(s)),
            LuaFn.Of("GetBBCodeDisplay", static (string? s, int level) => BidiInterface.GetBBCodeDisplay(s, level)))
        .Method("AddALM", LuaFn.Of("AddALM", static (string? s) => BidiInterface.AddALM(s)))
        .Text()
        .End();
}
