/*
 * Exposes VornAnimatorSize to Lua, with its sizes, the table switch and a four-number Animate.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class VornAnimatorSizeWrap
{
    /// <summary>
    /// The four numbers are start width and height, then target width and height. The widget
    /// variable has no setter, yet reading it can change the object, since the getter adds a widget
    /// when there is none. A script may also see updateTable turn false by itself, because OnUpdate
    /// clears it when no table is found above.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimatorSize>(typeof(VornAnimator))
        .Overloads("Animate",
            LuaFn.Of("Animate", static (VornAnimatorSize o, float t) => o.Animate(t)),
            LuaFn.Of("Animate", static (VornAnimatorSize o, float initX, float initY, float targetX, float targetY) => o.Animate(initX, initY, targetX, targetY)))
        .Method("CopyTo", LuaFn.Of("CopyTo", static (VornAnimatorSize o, VornAnimator other) => o.CopyTo(other)))
        .Method("Reverse", LuaFn.Of("Reverse", static (VornAnimatorSize o, VornAnimator other) => o.Reverse(other)))
        .Method("OnUpdate", LuaFn.Of("OnUpdate", static (VornAnimatorSize o) => o.OnUpdate()))
        .Equality()
        .Text()
        .Var("updateTable", static o => o.updateTable, static (o, v) => o.updateTable = v)
        .Var("InitSize", static o => o.InitSize, static (o, v) => o.InitSize = v)
        .Var("TargetSize", static o => o.TargetSize, static (o, v) => o.TargetSize = v)
        .Var("widget", static o => o.widget)
        .End();
}
