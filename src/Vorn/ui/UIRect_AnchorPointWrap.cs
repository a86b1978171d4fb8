/*
 * Exposes UIRect.AnchorPoint to Lua scripts, so they can create anchor points and change them.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIRect_AnchorPointWrap
{
    /// <summary>
    /// The candidates of New and Set differ in their parameters: Set takes relative and absolute,
    /// optionally preceded by a target that may be null. Unlike the other values, rect has a getter
    /// only.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIRect.AnchorPoint>()
        .New(
            LuaFn.Of("New", static () => new UIRect.AnchorPoint()),
            LuaFn.Of("New", static (float relative) => new UIRect.AnchorPoint(relative)))
        .Overloads("Set",
            LuaFn.Of("Set", static (UIRect.AnchorPoint o, float relative, float absolute) => o.Set(relative, absolute)),
            LuaFn.Of("Set", static (UIRect.AnchorPoint o, Transform? target, float relative, float absolute) => o.Set(target, relative, absolute)))
        .Text()
        .Var("target", static o => o.target, static (o, v) => o.target = v)
        .Var("relative", static o => o.relative, static (o, v) => o.relative = v)
        .Var("absolute", static o => o.absolute, static (o, v) => o.absolute = v)
        .Var("rect", static o => o.rect)
        .End();
}
