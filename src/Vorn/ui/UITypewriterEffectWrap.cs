/*
 * Exposes the typewriter text effect to Lua, forwarding its restart and finish calls and its
 * settings.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UITypewriterEffectWrap
{
    /// <summary>
    /// After ResetToBeginning, isActive reads true even before the next Update captures the label's
    /// text, because a negative start time counts as active. Finish does nothing, and skips
    /// onFinished, unless a reveal is running.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UITypewriterEffect>(typeof(Behaviour))
        .Method("ResetToBeginning", LuaFn.Of("ResetToBeginning", static (UITypewriterEffect o) => o.ResetToBeginning()))
        .Method("Finish", LuaFn.Of("Finish", static (UITypewriterEffect o) => o.Finish()))
        .Equality()
        .Text()
        .Var("charsPerSecond", static o => o.charsPerSecond, static (o, v) => o.charsPerSecond = v)
        .Var("AutoFixArabic", static o => o.AutoFixArabic, static (o, v) => o.AutoFixArabic = v)
        .Var("finalFontSize", static o => o.finalFontSize, static (o, v) => o.finalFontSize = v)
        .Var("defaultFontSize", static o => o.defaultFontSize, static (o, v) => o.defaultFontSize = v)
        .Var("onFinished", static o => o.onFinished, static (o, v) => o.onFinished = v)
        .Var("isActive", static o => o.isActive)
        .End();
}
