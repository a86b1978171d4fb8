/*
 * Exposes the running engine's screen as a static library. Only fullScreen and sleepTimeout can be
 * assigned; size, dpi and currentResolution have getters alone.
 */
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class ScreenWrap
{
    public static void Register(LuaState state) => state.Library("Screen")
        .Var("width", static () => Current.Width)
        .Var("height", static () => Current.Height)
        .Var("dpi", static () => Current.Dpi)
        .Var("fullScreen", static () => Current.FullScreen, static v => Current.FullScreen = v)
        .Var("sleepTimeout", static () => Current.SleepTimeout, static v => Current.SleepTimeout = v)
        .Var("currentResolution", static () => Current.CurrentResolution)
        .End();

    /// <summary>
    /// Fetched on each access, so a size read after a change is current.
    /// </summary>
    private static Screen Current => Vorn.Engine.Engine.RequireCurrent().Screen;
}
