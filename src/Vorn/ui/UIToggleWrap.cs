/*
 * Exposes UIToggle to Lua scripts as a class derived from UIWidgetContainer, through one Register
 * call that also registers the Validate delegate type used by validator.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIToggleWrap
{
    /// <summary>
    /// Set and value differ for scripts: once the toggle has started, writing false to value is
    /// ignored in a nonzero group unless optionCanBeNone is on, while Set(false) skips that check
    /// and can leave the group with none on. The one-argument Set notifies, by the default of the
    /// C# method. The entries for current and onChange have only getters, so they give scripts no
    /// way to replace either.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIToggle>(typeof(UIWidgetContainer))
        .Overloads("Set",
            LuaFn.Of("Set", static (UIToggle o, bool value) => o.Set(value)),
            LuaFn.Of("Set", static (UIToggle o, bool value, bool notify) => o.Set(value, notify)))
        .Method("GetActiveToggle", LuaFn.Of("GetActiveToggle", static (int group) => UIToggle.GetActiveToggle(group)))
        .Equality()
        .Text()
        .StaticVar("current", static () => UIToggle.current)
        .Var("value", static o => o.value, static (o, v) => o.value = v)
        .Var("group", static o => o.group, static (o, v) => o.group = v)
        .Var("activeSprite", static o => o.activeSprite, static (o, v) => o.activeSprite = v)
        .Var("startsActive", static o => o.startsActive, static (o, v) => o.startsActive = v)
        .Var("startsNotify", static o => o.startsNotify, static (o, v) => o.startsNotify = v)
        .Var("instantTween", static o => o.instantTween, static (o, v) => o.instantTween = v)
        .Var("optionCanBeNone", static o => o.optionCanBeNone, static (o, v) => o.optionCanBeNone = v)
        .Var("onChange", static o => o.onChange)
        .Var("validator", static o => o.validator, static (o, v) => o.validator = v)
        .Delegate<UIToggle.Validate>()
        .End();
}
