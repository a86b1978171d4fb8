/*
 * Exposes Tween to Lua scripts through one chained registration on the given LuaState. Each entry
 * pairs a script-side name with a static lambda that forwards to the tween it receives, so no
 * state is held here.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Packages.Tweening;

public static class TweenWrap
{
    /// <summary>
    /// Kill and SetLoops each register two forms that differ in argument count, so SetLoops takes a
    /// count alone or a count and a LoopType. IsPlaying, IsComplete and IsActive are properties in
    /// C# but are bound as methods, so scripts must call them. duration has only a getter, while
    /// onComplete and onKill also have setters that replace Completed and Killed.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Tween>()
        .Method("Play", LuaFn.Of("Play", static (Tween o) => o.Play()))
        .Method("Pause", LuaFn.Of("Pause", static (Tween o) => o.Pause()))
        .Overloads("Kill",
            LuaFn.Of("Kill", static (Tween o) => o.Kill()),
            LuaFn.Of("Kill", static (Tween o, bool complete) => o.Kill(complete)))
        .Method("Complete", LuaFn.Of("Complete", static (Tween o) => o.Complete()))
        .Method("SetDelay", LuaFn.Of("SetDelay", static (Tween o, float delay) => o.SetDelay(delay)))
        .Method("SetEase", LuaFn.Of("SetEase", static (Tween o, Ease ease) => o.SetEase(ease)))
        .Overloads("SetLoops",
            LuaFn.Of("SetLoops", static (Tween o, int loops) => o.SetLoops(loops)),
            LuaFn.Of("SetLoops", static (Tween o, int loops, LoopType type) => o.SetLoops(loops, type)))
        .Method("OnComplete", LuaFn.Of("OnComplete", static (Tween o, TweenCallback? callback) => o.OnComplete(callback)))
        .Method("OnStepComplete", LuaFn.Of("OnStepComplete", static (Tween o, TweenCallback<int>? callback) => o.OnStepComplete(callback)))
        .Method("IsPlaying", LuaFn.Of("IsPlaying", static (Tween o) => o.IsPlaying))
        .Method("IsComplete", LuaFn.Of("IsComplete", static (Tween o) => o.IsComplete))
        .Method("IsActive", LuaFn.Of("IsActive", static (Tween o) => o.IsActive))
        .Text()
        .Var("duration", static o => o.Duration)
        .Var("onComplete", static o => o.Completed, static (o, v) => o.Completed = v)
        .Var("onKill", static o => o.Killed, static (o, v) => o.Killed = v)
        .End();
}
