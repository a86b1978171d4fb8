/*
 * Binds the LegacyAnimation component to Lua as a class based on Behaviour, covering playback,
 * clip management and a few settings. Each entry forwards straight to the component, and the
 * fluent chain finishes with End.
 */
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>Bound lazily, at the first require of "Engine.LegacyAnimation" or the first such component handed to a script.</summary>
public static class LegacyAnimationWrap
{
    /// <summary>
    /// The Play and Stop overloads differ in argument count: Play("run") reaches the one-name form,
    /// and adding a PlayMode reaches the longest. Lua names are case-sensitive, so IsPlaying(name),
    /// which asks about one clip through IsPlayingClip, and isPlaying, which reads the component's
    /// own property, are separate members. GetState stands in for the C# indexer, so
    /// o:GetState("run") evaluates o["run"].
    /// </summary>
    public static void Register(LuaState state) => state.Class<LegacyAnimation>(typeof(Behaviour))
        .Overloads("Play",
            LuaFn.Of("Play", static (LegacyAnimation o) => o.Play()),
            LuaFn.Of("Play", static (LegacyAnimation o, string name) => o.Play(name)),
            LuaFn.Of("Play", static (LegacyAnimation o, string name, PlayMode mode) => o.Play(name, mode)))
        .Overloads("Stop",
            LuaFn.Of("Stop", static (LegacyAnimation o) => o.Stop()),
            LuaFn.Of("Stop", static (LegacyAnimation o, string name) => o.Stop(name)))
        .Method("IsPlaying", LuaFn.Of("IsPlaying", static (LegacyAnimation o, string name) => o.IsPlayingClip(name)))
        .Method("AddClip", LuaFn.Of("AddClip", static (LegacyAnimation o, AnimationClip clip, string name) => o.AddClip(clip, name)))
        .Method("GetState", LuaFn.Of("GetState", static (LegacyAnimation o, string name) => o[name]))
        .Method("Sample", LuaFn.Of("Sample", static (LegacyAnimation o) => o.Sample()))
        .Equality()
        .Text()
        .Var("clip", static o => o.Clip, static (o, v) => o.Clip = v)
        .Var("playAutomatically", static o => o.PlayAutomatically, static (o, v) => o.PlayAutomatically = v)
        .Var("wrapMode", static o => o.WrapMode, static (o, v) => o.WrapMode = v)
        .Var("isPlaying", static o => o.IsPlaying)
        .Var("clipCount", static o => o.ClipCount)
        .End();
}
