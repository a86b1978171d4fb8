/*
 * Exposes the list-ordering component to Lua as a class based on Component, with its two rebuild
 * calls, its trigger getter and its settings as read-write variables.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class VornAnimationOrderlyExecuteWrap
{
    /// <summary>
    /// The variable setters only store the value; delay, sorting and depth take effect at the next
    /// initialize call. That call's argument differs by function: with delay 0.1, initializeAll(3)
    /// starts the first item at 0.3, while initializeAllWithDelay(3) starts it at 3.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VornAnimationOrderlyExecute>(typeof(Component))
        .Overloads("initializeAll",
            LuaFn.Of("initializeAll", static (VornAnimationOrderlyExecute o) => o.initializeAll()),
            LuaFn.Of("initializeAll", static (VornAnimationOrderlyExecute o, int num) => o.initializeAll(num)))
        .Method("initializeAllWithDelay", LuaFn.Of("initializeAllWithDelay", static (VornAnimationOrderlyExecute o, float predelay) => o.initializeAllWithDelay(predelay)))
        .Method("getAnimTrigger", LuaFn.Of("getAnimTrigger", static (VornAnimationOrderlyExecute o) => o.getAnimTrigger()))
        .Equality()
        .Text()
        .Var("delay", static o => o.delay, static (o, v) => o.delay = v)
        .Var("stackDepth", static o => o.stackDepth, static (o, v) => o.stackDepth = v)
        .Var("sortY", static o => o.sortY, static (o, v) => o.sortY = v)
        .Var("sortX", static o => o.sortX, static (o, v) => o.sortX = v)
        .Var("reverse", static o => o.reverse, static (o, v) => o.reverse = v)
        .Var("ignoreHide", static o => o.ignoreHide, static (o, v) => o.ignoreHide = v)
        .Var("animationCommonTrigger", static o => o.animationCommonTrigger, static (o, v) => o.animationCommonTrigger = v)
        .End();
}
