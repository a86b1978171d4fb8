/*
 * Exposes the timeline director to scripts as a class derived from Behaviour. Playback calls,
 * object bindings and named references are forwarded to the director passed in. Enums are cast to
 * and from int at this border, so scripts need no enum tables for them.
 */
using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>
/// The engine's timeline director. Its state and wrap mode are numbers (state 0 paused, 1 playing; wrap
/// 0 hold, 1 loop, 2 none); "played", "paused" and "stopped" take callbacks with the director.
/// GetReferenceValue returns the object and whether one was set.
/// </summary>
public static class SequenceDirectorWrap
{
    /// <summary>
    /// GetReferenceValue relies on C# evaluating arguments from left to right: the call sets found
    /// before found is passed on as the second result. It lets a script tell a name set to nil from
    /// one never set. Binding and reference values may be nil, but the key for setting or clearing
    /// a binding may not. Assigning 1 to extrapolationMode stores the loop mode; the cast does no
    /// range check. Unlike the scene manager's events, played, paused and stopped are set by plain
    /// assignment, so a script that wants to keep the present callbacks must combine them with its
    /// own.
    /// </summary>
    public static void Register(LuaState state) => state.Class<SequenceDirector>(typeof(Behaviour))
        .Method("Play", LuaFn.Of("Play", static (SequenceDirector o) => o.Play()))
        .Method("Pause", LuaFn.Of("Pause", static (SequenceDirector o) => o.Pause()))
        .Method("Resume", LuaFn.Of("Resume", static (SequenceDirector o) => o.Resume()))
        .Method("Stop", LuaFn.Of("Stop", static (SequenceDirector o) => o.Stop()))
        .Method("Evaluate", LuaFn.Of("Evaluate", static (SequenceDirector o) => o.Evaluate()))
        .Method("RebuildGraph", LuaFn.Of("RebuildGraph", static (SequenceDirector o) => o.RebuildGraph()))
        .Method("SetGenericBinding", LuaFn.Of("SetGenericBinding", static (SequenceDirector o, EngineObject key, EngineObject? value) => o.SetGenericBinding(key, value)))
        .Method("GetGenericBinding", LuaFn.Of("GetGenericBinding", static (SequenceDirector o, EngineObject? key) => o.GetGenericBinding(key)))
        .Method("ClearGenericBinding", LuaFn.Of("ClearGenericBinding", static (SequenceDirector o, EngineObject key) => o.ClearGenericBinding(key)))
        .Method("SetReferenceValue", LuaFn.Of("SetReferenceValue", static (SequenceDirector o, string name, EngineObject? value) => o.SetReferenceValue(name, value)))
        .Method("GetReferenceValue", LuaOut.Of("GetReferenceValue", 1, static (SequenceDirector o, string name) =>
            LuaOut.Results(o.GetReferenceValue(name, out bool found), found)))
        .Method("ClearReferenceValue", LuaFn.Of("ClearReferenceValue", static (SequenceDirector o, string name) => o.ClearReferenceValue(name)))
        .Equality()
        .Text()
        .Var("playableAsset", static o => o.PlayableAsset, static (o, v) => o.PlayableAsset = v)
        .Var("time", static o => o.Time, static (o, v) => o.Time = v)
        .Var("duration", static o => o.Duration)
        .Var("state", static o => (int)o.State)
        .Var("extrapolationMode", static o => (int)o.ExtrapolationMode, static (o, v) => o.ExtrapolationMode = (DirectorWrapMode)v)
        .Var("playOnAwake", static o => o.PlayOnAwake, static (o, v) => o.PlayOnAwake = v)
        .Var("played", static o => o.Played, static (o, v) => o.Played = v)
        .Var("paused", static o => o.Paused, static (o, v) => o.Paused = v)
        .Var("stopped", static o => o.Stopped, static (o, v) => o.Stopped = v)
        .End();
}
