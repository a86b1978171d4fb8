/*
 * Exposes UIRoot to Lua scripts with Behaviour as its base: its sizing settings can be read and
 * written, while the sizes computed from them are read only.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIRootWrap
{
    /// <summary>
    /// UpdateScale is bound without its parameter, so updateAnchors stays true and a changed scale
    /// also sends UpdateAnchors to the root's object. Broadcast takes no root, since it reaches
    /// every root in the list. scalingStyle crosses as an integer (0 Flexible, 1 Constrained, 2
    /// ConstrainedOnMobiles), so reordering that enum would change what script values mean.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIRoot>(typeof(Behaviour))
        .Method("UpdateScale", LuaFn.Of("UpdateScale", static (UIRoot o) => o.UpdateScale()))
        .Method("GetPixelSizeAdjustment", LuaFn.Of("GetPixelSizeAdjustment", static (UIRoot o, int height) => o.GetPixelSizeAdjustment(height)))
        .Overloads("Broadcast",
            LuaFn.Of("Broadcast", static (string name) => UIRoot.Broadcast(name)),
            LuaFn.Of("Broadcast", static (string name, object? param) => UIRoot.Broadcast(name, param)))
        .Equality()
        .Text()
        .Var("scalingStyle", static o => (int)o.scalingStyle, static (o, v) => o.scalingStyle = (UIRoot.Scaling)v)
        .Var("manualWidth", static o => o.manualWidth, static (o, v) => o.manualWidth = v)
        .Var("manualHeight", static o => o.manualHeight, static (o, v) => o.manualHeight = v)
        .Var("minimumHeight", static o => o.minimumHeight, static (o, v) => o.minimumHeight = v)
        .Var("maximumHeight", static o => o.maximumHeight, static (o, v) => o.maximumHeight = v)
        .Var("fitWidth", static o => o.fitWidth, static (o, v) => o.fitWidth = v)
        .Var("fitHeight", static o => o.fitHeight, static (o, v) => o.fitHeight = v)
        .Var("ignoreScaleResize", static o => o.ignoreScaleResize, static (o, v) => o.ignoreScaleResize = v)
        .Var("activeHeight", static o => o.activeHeight)
        .Var("activeWidth", static o => o.activeWidth)
        .Var("pixelSizeAdjustment", static o => o.pixelSizeAdjustment)
        .End();
}
