/*
 * Binds UIButtonColor to Lua under its base UIWidgetContainer, passing each call and property
 * straight to the C# object.
 */
using System.Numerics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIButtonColorWrap
{
    /// <summary>
    /// Colours cross as Vector4 and states as plain numbers, 0 for Normal to 3 for Disabled, so
    /// reordering the State enum changes what scripts mean. Writing "state" tweens, while the
    /// SetState method lets the script choose an instant change. Writing "hover" only stores the
    /// colour until the next tint; writing "defaultColor" repaints at once if the state is Normal.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIButtonColor>(typeof(UIWidgetContainer))
        .Method("ResetDefaultColor", LuaFn.Of("ResetDefaultColor", static (UIButtonColor o) => o.ResetDefaultColor()))
        .Method("CacheDefaultColor", LuaFn.Of("CacheDefaultColor", static (UIButtonColor o) => o.CacheDefaultColor()))
        .Method("SetState", LuaFn.Of("SetState", static (UIButtonColor o, int s, bool instant) => o.SetState((UIButtonColor.State)s, instant)))
        .Method("UpdateColor", LuaFn.Of("UpdateColor", static (UIButtonColor o, bool instant) => o.UpdateColor(instant)))
        .Equality()
        .Text()
        .Var("tweenTarget", static o => o.tweenTarget, static (o, v) => o.tweenTarget = v)
        .Var("hover", static o => (Vector4)o.hover, static (o, v) => o.hover = v)
        .Var("pressed", static o => (Vector4)o.pressed, static (o, v) => o.pressed = v)
        .Var("disabledColor", static o => (Vector4)o.disabledColor, static (o, v) => o.disabledColor = v)
        .Var("duration", static o => o.duration, static (o, v) => o.duration = v)
        .Var("defaultColor", static o => (Vector4)o.defaultColor, static (o, v) => o.defaultColor = v)
        .Var("state", static o => (int)o.state, static (o, v) => o.state = (UIButtonColor.State)v)
        .Var("isEnabled", static o => o.isEnabled, static (o, v) => o.isEnabled = v)
        .End();
}
