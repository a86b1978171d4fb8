/*
 * Exposes the engine clock to Lua as a library named Time, whose variables read the static Time
 * members on each access.
 */
using Vorn.Engine.Timing;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class TimeWrap
{
    /// <summary>
    /// Only timeScale and fixedDeltaTime can be set; the script's "time" is Time.Elapsed.
    /// </summary>
    public static void Register(LuaState state) => state.Library("Time")
        .Var("deltaTime", static () => Time.DeltaTime)
        .Var("unscaledDeltaTime", static () => Time.UnscaledDeltaTime)
        .Var("timeScale", static () => Time.TimeScale, static v => Time.TimeScale = v)
        .Var("frameCount", static () => Time.FrameCount)
        .Var("realtimeSinceStartup", static () => Time.RealtimeSinceStartup)
        .Var("fixedDeltaTime", static () => Time.FixedDeltaTime, static v => Time.FixedDeltaTime = v)
        .Var("time", static () => Time.Elapsed)
        .Var("unscaledTime", static () => Time.UnscaledTime)
        .End();
}
