/*
 * Gives scripts a resolution's width, height and refresh rate through getters only, with its text
 * taken from the value's own ToString.
 */
using Vorn.Engine.Device;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class ResolutionWrap
{
    public static void Register(LuaState state) => state.Class<Resolution>()
        .Text(static o => o.ToString())
        .Var("width", static o => o.Width)
        .Var("height", static o => o.Height)
        .Var("refreshRate", static o => o.RefreshRate)
        .End();
}
