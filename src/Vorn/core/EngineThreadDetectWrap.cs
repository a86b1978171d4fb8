/*
 * Exposes the freeze watchdog to Lua as a library of static functions. The lambdas hold no state:
 * EngineThreadDetect looks up the current core context at each call, not at registration.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class EngineThreadDetectWrap
{
    /// <summary>
    /// SetLastFuncName is registered in two forms because a C# default argument is filled in at
    /// compile time; the two-argument form therefore passes an empty url.
    /// </summary>
    public static void Register(LuaState state) => state.Library("EngineThreadDetect")
        .Function("Start", LuaFn.Of("Start", static () => EngineThreadDetect.Start()))
        .Function("SetCheckInterval", LuaFn.Of("SetCheckInterval", static (int interval) => EngineThreadDetect.SetCheckInterval(interval)))
        .Function("SetFreezeTimesLimit", LuaFn.Of("SetFreezeTimesLimit", static (int num) => EngineThreadDetect.SetFreezeTimesLimit(num)))
        .Function("SetFrameCount", LuaFn.Of("SetFrameCount", static (int count) => EngineThreadDetect.SetFrameCount(count)))
        .Overloads("SetLastFuncName",
            LuaFn.Of("SetLastFuncName", static (ThreadDetectRecordFuncType kind, int step) => EngineThreadDetect.SetLastFuncName(kind, step)),
            LuaFn.Of("SetLastFuncName", static (ThreadDetectRecordFuncType kind, int step, string url) => EngineThreadDetect.SetLastFuncName(kind, step, url)))
        .Function("Stop", LuaFn.Of("Stop", static () => EngineThreadDetect.Stop()))
        .End();
}
