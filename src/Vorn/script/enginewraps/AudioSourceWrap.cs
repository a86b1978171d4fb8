/*
 * Lets scripts control an audio source: playback through methods, settings through variables that
 * read and write the component directly. AudioBehaviour is named as the base, so what Behaviour
 * offers is not repeated here.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class AudioSourceWrap
{
    /// <summary>
    /// Variables with two lambdas can be written by scripts. isPlaying is given only a getter, so
    /// playback is changed through Play, PlayDelayed, Stop, Pause and UnPause, while time can be
    /// both read and set. The wrapper checks no ranges; values pass to the AudioSource as they
    /// come.
    /// </summary>
    public static void Register(LuaState state) => state.Class<AudioSource>(typeof(AudioBehaviour))
        .Method("Play", LuaFn.Of("Play", static (AudioSource o) => o.Play()))
        .Method("PlayDelayed", LuaFn.Of("PlayDelayed", static (AudioSource o, float delay) => o.PlayDelayed(delay)))
        .Method("Stop", LuaFn.Of("Stop", static (AudioSource o) => o.Stop()))
        .Method("Pause", LuaFn.Of("Pause", static (AudioSource o) => o.Pause()))
        .Method("UnPause", LuaFn.Of("UnPause", static (AudioSource o) => o.UnPause()))
        .Equality()
        .Text()
        .Var("clip", static o => o.Clip, static (o, v) => o.Clip = v)
        .Var("volume", static o => o.Volume, static (o, v) => o.Volume = v)
        .Var("pitch", static o => o.Pitch, static (o, v) => o.Pitch = v)
        .Var("loop", static o => o.Loop, static (o, v) => o.Loop = v)
        .Var("mute", static o => o.Mute, static (o, v) => o.Mute = v)
        .Var("playOnAwake", static o => o.PlayOnAwake, static (o, v) => o.PlayOnAwake = v)
        .Var("spatialBlend", static o => o.SpatialBlend, static (o, v) => o.SpatialBlend = v)
        .Var("priority", static o => o.Priority, static (o, v) => o.Priority = v)
        .Var("minDistance", static o => o.MinDistance, static (o, v) => o.MinDistance = v)
        .Var("maxDistance", static o => o.MaxDistance, static (o, v) => o.MaxDistance = v)
        .Var("time", static o => o.Time, static (o, v) => o.Time = v)
        .Var("isPlaying", static o => o.IsPlaying)
        .End();
}
