/*
 * Exposes the scale settings of UIButtonScale to Lua as properties, replacing nil where the tweens
 * need a value.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.UI;

public static class UIButtonScaleWrap
{
    /// <summary>
    /// A nil "durations" becomes one zero-second entry because hover and press read durations[0]; a
    /// nil curve keeps the present one.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIButtonScale>(typeof(Behaviour))
        .Equality()
        .Text()
        .Var("tweenTarget", static o => o.tweenTarget, static (o, v) => o.tweenTarget = v)
        .Var("hover", static o => o.hover, static (o, v) => o.hover = v)
        .Var("pressed", static o => o.pressed, static (o, v) => o.pressed = v)
        .Var("durations", static o => o.durations, static (o, v) => o.durations = v ?? [0f])
        .Var("down", static o => o.down, static (o, v) => o.down = v ?? o.down)
        .Var("up", static o => o.up, static (o, v) => o.up = v ?? o.up)
        .End();
}
