/*
 * Exposes UIProgressBar to Lua through one chained registration whose lambdas forward script calls
 * and property access to the C# object, so clamping, step snapping and change notification stay
 * there.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

/// <summary>
/// Keeps no state of its own; the bindings go to the LuaState handed to Register.
/// </summary>
public static class UIProgressBarWrap
{
    /// <summary>
    /// Set without notify takes the C# default of true, as does assigning value, so both can run
    /// onChange. fillDirection crosses as its enum number, so 2 means BottomToTop. current and
    /// onChange have getters only: Set manages current itself, and scripts get the existing list.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIProgressBar>(typeof(UIWidgetContainer))
        .Overloads("Set",
            LuaFn.Of("Set", static (UIProgressBar o, float value) => o.Set(value)),
            LuaFn.Of("Set", static (UIProgressBar o, float value, bool notify) => o.Set(value, notify)))
        .Method("ForceUpdate", LuaFn.Of("ForceUpdate", static (UIProgressBar o) => o.ForceUpdate()))
        .Equality()
        .Text()
        .StaticVar("current", static () => UIProgressBar.current)
        .Var("value", static o => o.value, static (o, v) => o.value = v)
        .Var("alpha", static o => o.alpha, static (o, v) => o.alpha = v)
        .Var("numberOfSteps", static o => o.numberOfSteps, static (o, v) => o.numberOfSteps = v)
        .Var("fillDirection", static o => (int)o.fillDirection, static (o, v) => o.fillDirection = (UIProgressBar.FillDirection)v)
        .Var("foregroundWidget", static o => o.foregroundWidget, static (o, v) => o.foregroundWidget = v)
        .Var("backgroundWidget", static o => o.backgroundWidget, static (o, v) => o.backgroundWidget = v)
        .Var("thumb", static o => o.thumb, static (o, v) => o.thumb = v)
        .Var("isHorizontal", static o => o.isHorizontal)
        .Var("isInverted", static o => o.isInverted)
        .Var("onChange", static o => o.onChange)
        .Var("onDragFinished", static o => o.onDragFinished, static (o, v) => o.onDragFinished = v)
        .Delegate<UIProgressBar.OnDragFinished>()
        .End();
}
