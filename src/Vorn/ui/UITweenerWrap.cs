/*
 * Exposes the tween base class to Lua, so scripts can drive a tween of a derived type through its
 * shared controls. Methods forward to the instance, and variables read or write its fields and
 * properties directly. Enums cross the boundary as integers.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UITweenerWrap
{
    /// <summary>
    /// The cast to Method is unchecked: 1 means EaseIn, but an undefined number such as 9 is stored
    /// too and Ease then returns the factor unchanged. Reading direction gives only -1 or 1, since
    /// Toggle is never returned. Setting tweenFactor clamps to 0..1 and maps NaN to 0, but nothing
    /// is shown until the next Update or Sample. The onFinished getter returns the tween's own
    /// list, which Begin and OnDestroy empty.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UITweener>(typeof(Behaviour))
        .Method("PlayForward", LuaFn.Of("PlayForward", static (UITweener o) => o.PlayForward()))
        .Method("PlayReverse", LuaFn.Of("PlayReverse", static (UITweener o) => o.PlayReverse()))
        .Method("Play", LuaFn.Of("Play", static (UITweener o, bool forward) => o.Play(forward)))
        .Method("Toggle", LuaFn.Of("Toggle", static (UITweener o) => o.Toggle()))
        .Method("ResetToBeginning", LuaFn.Of("ResetToBeginning", static (UITweener o) => o.ResetToBeginning()))
        .Method("Sample", LuaFn.Of("Sample", static (UITweener o, float factor, bool isFinished) => o.Sample(factor, isFinished)))
        .Method("SetStartToCurrentValue", LuaFn.Of("SetStartToCurrentValue", static (UITweener o) => o.SetStartToCurrentValue()))
        .Method("SetEndToCurrentValue", LuaFn.Of("SetEndToCurrentValue", static (UITweener o) => o.SetEndToCurrentValue()))
        .Equality()
        .Text()
        .StaticVar("current", static () => UITweener.current)
        .Var("method", static o => (int)o.method, static (o, v) => o.method = (UITweener.Method)v)
        .Var("style", static o => (int)o.style, static (o, v) => o.style = (UITweener.Style)v)
        .Var("animationCurve", static o => o.animationCurve, static (o, v) => o.animationCurve = v)
        .Var("ignoreTimeScale", static o => o.ignoreTimeScale, static (o, v) => o.ignoreTimeScale = v)
        .Var("delay", static o => o.delay, static (o, v) => o.delay = v)
        .Var("duration", static o => o.duration, static (o, v) => o.duration = v)
        .Var("tweenGroup", static o => o.tweenGroup, static (o, v) => o.tweenGroup = v)
        .Var("tweenFactor", static o => o.tweenFactor, static (o, v) => o.tweenFactor = v)
        .Var("amountPerDelta", static o => o.amountPerDelta)
        .Var("direction", static o => (int)o.direction)
        .Var("onFinished", static o => o.onFinished)
        .End();
}
