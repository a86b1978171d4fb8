/*
 * Exposes UIScrollView to Lua scripts through one chain of calls on the given LuaState. Class
 * opens the chain with Behaviour as the base type, the entries in between add methods, variables
 * and the OnDragNotification delegate type, and End closes it. Each entry pairs a script name,
 * spelled as the C# member is, with a static lambda that receives the scroll view as its first
 * argument and forwards to that member, so nothing is stored here between calls.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

/// <summary>
/// The lambdas are static and capture nothing, so the scroll view a script acts on reaches them
/// only as the argument o, and the same entries serve whichever LuaState is passed in.
/// </summary>
public static class UIScrollViewWrap
{
    /// <summary>
    /// Enum members (movement, dragEffect, contentPivot) cross to Lua as integers, and their
    /// setters cast the number back with no range check, so scripts must pass values the enum
    /// defines. Entries with a getter alone, namely panel, isDragging and the canMove and
    /// shouldMove pairs, give scripts no setter. RestrictWithinBounds has two forms that differ in
    /// argument count: instant alone, or instant with h and v. A method's name is written twice, in
    /// the entry and in LuaFn.Of, and both must change together.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIScrollView>(typeof(Behaviour))
        .Method("InvalidateBounds", LuaFn.Of("InvalidateBounds", static (UIScrollView o) => o.InvalidateBounds()))
        .Overloads("RestrictWithinBounds",
            LuaFn.Of("RestrictWithinBounds", static (UIScrollView o, bool instant) => o.RestrictWithinBounds(instant)),
            LuaFn.Of("RestrictWithinBounds", static (UIScrollView o, bool instant, bool h, bool v) => o.RestrictWithinBounds(instant, h, v)))
        .Method("DisableSpring", LuaFn.Of("DisableSpring", static (UIScrollView o) => o.DisableSpring()))
        .Method("UpdateScrollbars", LuaFn.Of("UpdateScrollbars", static (UIScrollView o, bool recalculate) => o.UpdateScrollbars(recalculate)))
        .Method("SetDragAmount", LuaFn.Of("SetDragAmount", static (UIScrollView o, float x, float y, bool updateScrollbars) => o.SetDragAmount(x, y, updateScrollbars)))
        .Method("ResetPosition", LuaFn.Of("ResetPosition", static (UIScrollView o) => o.ResetPosition()))
        .Method("MoveRelative", LuaFn.Of("MoveRelative", static (UIScrollView o, Vector3 relative) => o.MoveRelative(relative)))
        .Method("MoveAbsolute", LuaFn.Of("MoveAbsolute", static (UIScrollView o, Vector3 absolute) => o.MoveAbsolute(absolute)))
        .Method("Press", LuaFn.Of("Press", static (UIScrollView o, bool pressed) => o.Press(pressed)))
        .Method("Drag", LuaFn.Of("Drag", static (UIScrollView o) => o.Drag()))
        .Method("Scroll", LuaFn.Of("Scroll", static (UIScrollView o, float delta) => o.Scroll(delta)))
        .Equality()
        .Text()
        .Var("movement", static o => (int)o.movement, static (o, v) => o.movement = (UIScrollView.Movement)v)
        .Var("dragEffect", static o => (int)o.dragEffect, static (o, v) => o.dragEffect = (UIScrollView.DragEffect)v)
        .Var("restrictWithinPanel", static o => o.restrictWithinPanel, static (o, v) => o.restrictWithinPanel = v)
        .Var("disableDragIfFits", static o => o.disableDragIfFits, static (o, v) => o.disableDragIfFits = v)
        .Var("scrollWheelFactor", static o => o.scrollWheelFactor, static (o, v) => o.scrollWheelFactor = v)
        .Var("momentumAmount", static o => o.momentumAmount, static (o, v) => o.momentumAmount = v)
        .Var("dampenStrength", static o => o.dampenStrength, static (o, v) => o.dampenStrength = v)
        .Var("horizontalScrollBar", static o => o.horizontalScrollBar, static (o, v) => o.horizontalScrollBar = v)
        .Var("verticalScrollBar", static o => o.verticalScrollBar, static (o, v) => o.verticalScrollBar = v)
        .Var("customMovement", static o => o.customMovement, static (o, v) => o.customMovement = v)
        .Var("contentPivot", static o => (int)o.contentPivot, static (o, v) => o.contentPivot = (UIWidget.Pivot)v)
        .Var("panel", static o => o.panel)
        .Var("isDragging", static o => o.isDragging)
        .Var("canMoveHorizontally", static o => o.canMoveHorizontally)
        .Var("canMoveVertically", static o => o.canMoveVertically)
        .Var("shouldMoveHorizontally", static o => o.shouldMoveHorizontally)
        .Var("shouldMoveVertically", static o => o.shouldMoveVertically)
        .Var("currentMomentum", static o => o.currentMomentum, static (o, v) => o.currentMomentum = v)
        .Var("onDragStarted", static o => o.onDragStarted, static (o, v) => o.onDragStarted = v)
        .Var("onDragFinished", static o => o.onDragFinished, static (o, v) => o.onDragFinished = v)
        .Var("onMomentumMove", static o => o.onMomentumMove, static (o, v) => o.onMomentumMove = v)
        .Var("onStoppedMoving", static o => o.onStoppedMoving, static (o, v) => o.onStoppedMoving = v)
        .Var("onDragMoving", static o => o.onDragMoving, static (o, v) => o.onDragMoving = v)
        .Var("stopInTop", static o => o.stopInTop, static (o, v) => o.stopInTop = v)
        .Var("stopInBot", static o => o.stopInBot, static (o, v) => o.stopInBot = v)
        .Delegate<UIScrollView.OnDragNotification>()
        .End();
}
