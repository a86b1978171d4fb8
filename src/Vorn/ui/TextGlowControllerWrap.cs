/*
 * Exposes the glow controller to Lua scripts as a class based on Behaviour: Register binds the two
 * ways to start a band and the settings a script may change. The accessors work straight on the
 * component's fields, so a new value takes effect when the controller next reads that field.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class TextGlowControllerWrap
{
    /// <summary>
    /// A new _Tiling reaches the material in the next Update, but the band's start and end values
    /// are derived from it only in StartPlay. StartPlay also resets _CurValue, so a value set
    /// before it is lost.
    /// </summary>
    public static void Register(LuaState state) => state.Class<TextGlowController>(typeof(Behaviour))
        .Method("DelayPlay", LuaFn.Of("DelayPlay", static (TextGlowController o) => o.DelayPlay()))
        .Method("StartPlay", LuaFn.Of("StartPlay", static (TextGlowController o) => o.StartPlay()))
        .Equality()
        .Text()
        .Var("PlayOnEnable", static o => o.PlayOnEnable, static (o, v) => o.PlayOnEnable = v)
        .Var("PlaySpeed", static o => o.PlaySpeed, static (o, v) => o.PlaySpeed = v)
        .Var("PlayDelayTime", static o => o.PlayDelayTime, static (o, v) => o.PlayDelayTime = v)
        .Var("PlayLoopTime", static o => o.PlayLoopTime, static (o, v) => o.PlayLoopTime = v)
        .Var("uilabel", static o => o.uilabel, static (o, v) => o.uilabel = v)
        .Var("_CurValue", static o => o._CurValue, static (o, v) => o._CurValue = v)
        .Var("_GlowAlpha", static o => o._GlowAlpha, static (o, v) => o._GlowAlpha = v)
        .Var("_Tiling", static o => o._Tiling, static (o, v) => o._Tiling = v)
        .End();
}
