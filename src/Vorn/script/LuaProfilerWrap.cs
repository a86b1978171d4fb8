using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Script.EngineWraps;

namespace Vorn.Script;

/// <summary>
/// The binding runtime's profiler library "LuaProfiler": script samples taken on the engine's profiler
/// (<c>BeginSample</c>, <c>EndSample</c>), and the script profiler module attached and detached through the host.
/// </summary>
public static class LuaProfilerWrap
{
    public static void Register(LuaState state) => state.Library("LuaProfiler")
        .Function("BeginSample", LuaFn.Of("BeginSample", static (string name) => ProfilerWrap.Current.BeginSample(name)))
        .Function("EndSample", LuaFn.Of("EndSample", static () => ProfilerWrap.Current.EndSample()))
        .Function("AttachProfiler", LuaFn.Of("AttachProfiler", static () => LuaManager.Instance?.AttachProfiler()))
        .Function("DetachProfiler", LuaFn.Of("DetachProfiler", static () => LuaManager.Instance?.DetachProfiler()))
        .End();
}
