/*
 * Exposes the running engine's profiler to scripts as static calls. BeginSample and EndSample are
 * independent functions, so a script has to pair them itself, also on early returns.
 */
using Vorn.Engine.Profiling;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class ProfilerWrap
{
    public static void Register(LuaState state) => state.Class<Profiler>()
        .Method("BeginSample", LuaFn.Of("BeginSample", static (string name) => Current.BeginSample(name)))
        .Method("EndSample", LuaFn.Of("EndSample", static () => Current.EndSample()))
        .StaticVar("enabled", static () => Current.Enabled, static v => Current.Enabled = v)
        .End();

    internal static Profiler Current => Vorn.Engine.Engine.RequireCurrent().Profiler;
}
