/*
 * Binds the audio manager to Lua, so that scripts can call its methods and read or set its
 * properties. Register builds the binding as one chain that ends in End, with Behaviour given as
 * the base type. Calls with a fixed argument list go through small typed lambdas, while PlayBGM,
 * PlayAmbient and PlaySFX go through AudioManagerCall, which fills in omitted trailing arguments.
 * Both routes pass the script's object through Live before they call a method on the manager.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Audio;

/// <summary>
/// Holds no state: the lambdas are static and capture nothing, so each works only on the object and
/// arguments it is handed. A new instance method needs its own Live call in its lambda, because the
/// chain does not add one. Live refuses null as well as a destroyed manager, since the pattern
/// matches neither, and it throws before the manager's method is entered.
/// </summary>
public static class AudioManagerWrap
{
    /// <summary>
    /// The overload ranges count self as an argument and must match the positions that Track and
    /// Effect read. PlayBGM with 2 to 6 gives five signatures; a script passing only a path arrives
    /// with count 2 and gets loop true, force false, fadeOutStop false and volume 1. PlaySFX starts
    /// at 3 because Effect reads the id unconditionally, to pass it by reference and return it
    /// after the played flag. Instance and customRolloffDatas are given a getter only.
    /// </summary>
    public static void Register(LuaState state) => state.Class<AudioManager>(typeof(Behaviour))
        .Method("LoadSFXSetting", LuaFn.Of("LoadSFXSetting", static (AudioManager o, int index, string path) => Live(o).LoadSFXSetting(index, path)))
        .Overloads("PlayBGM", AudioManagerCall.Counts("PlayBGM", 2, 6, static (s, l, n) => AudioManagerCall.Track(s, l, n, false)))
        .Method("GetBGMTime", LuaFn.Of("GetBGMTime", static (AudioManager o) => Live(o).GetBGMTime()))
        .Method("IsBGMPlaying", LuaFn.Of("IsBGMPlaying", static (AudioManager o) => Live(o).IsBGMPlaying()))
        .Method("SetBGMTime", LuaFn.Of("SetBGMTime", static (AudioManager o, float time) => Live(o).SetBGMTime(time)))
        .Method("StopBGM", LuaFn.Of("StopBGM", static (AudioManager o) => Live(o).StopBGM()))
        .Method("PauseBGM", LuaFn.Of("PauseBGM", static (AudioManager o) => Live(o).PauseBGM()))
        .Method("ResumeBGM", LuaFn.Of("ResumeBGM", static (AudioManager o) => Live(o).ResumeBGM()))
        .Method("CrossFadeOutBGM", LuaFn.Of("CrossFadeOutBGM", static (AudioManager o) => Live(o).CrossFadeOutBGM()))
        .Method("CrossfadeInBGM", LuaFn.Of("CrossfadeInBGM", static (AudioManager o) => Live(o).CrossfadeInBGM()))
        .Overloads("PlayAmbient", AudioManagerCall.Counts("PlayAmbient", 2, 6, static (s, l, n) => AudioManagerCall.Track(s, l, n, true)))
        .Method("StopAmbient", LuaFn.Of("StopAmbient", static (AudioManager o) => Live(o).StopAmbient()))
        .Method("PauseAmbient", LuaFn.Of("PauseAmbient", static (AudioManager o) => Live(o).PauseAmbient()))
        .Method("ResumeAmbient", LuaFn.Of("ResumeAmbient", static (AudioManager o) => Live(o).ResumeAmbient()))
        .Overloads("PlaySFX", AudioManagerCall.Counts("PlaySFX", 3, 16, AudioManagerCall.Effect))
        .Method("StopSFX", LuaFn.Of("StopSFX", static (AudioManager o, int id) => Live(o).StopSFX(id)))
        .Method("SetCrossFadeTime", LuaFn.Of("SetCrossFadeTime", static (AudioManager o, float time) => Live(o).SetCrossFadeTime(time)))
        .Method("SetAmbCrossFadeTime", LuaFn.Of("SetAmbCrossFadeTime", static (AudioManager o, float time) => Live(o).SetAmbCrossFadeTime(time)))
        .Method("SetPause", LuaFn.Of("SetPause", static (AudioManager o, bool pause) => Live(o).SetPause(pause)))
        .Method("SetListenerPosition", LuaFn.Of("SetListenerPosition", static (AudioManager o, Vector3 position) => Live(o).SetListenerPosition(position)))
        .Method("SetListenerTarget", LuaFn.Of("SetListenerTarget", static (AudioManager o, Transform? target) => Live(o).SetListenerTarget(target)))
        .Method("SetSFXSourceVolume", LuaFn.Of("SetSFXSourceVolume", static (AudioManager o, int id, float volume) => Live(o).SetSFXSourceVolume(id, volume)))
        .Equality()
        .Text()
        .StaticVar("Instance", static () => AudioManager.Instance)
        .StaticVar("MusicOn", static () => AudioManager.MusicOn, static v => AudioManager.MusicOn = v)
        .StaticVar("SoundOn", static () => AudioManager.SoundOn, static v => AudioManager.SoundOn = v)
        .StaticVar("MusicVolume", static () => AudioManager.MusicVolume, static v => AudioManager.MusicVolume = v)
        .StaticVar("SoundVolume", static () => AudioManager.SoundVolume, static v => AudioManager.SoundVolume = v)
        .Var("SettingLength", static o => o.SettingLength, static (o, v) => o.SettingLength = v)
        .Var("customRolloffDatas", static o => o.customRolloffDatas)
        .End();

    /// <summary>
    /// The manager a script calls; one whose object was destroyed is refused with a clear script error, since
    /// <see cref="AudioManager.Instance"/> makes a new one.
    /// </summary>
    internal static AudioManager Live(AudioManager? manager) =>
        manager is { IsLive: true }
            ? manager
            : throw new InvalidOperationException("AudioManager: this manager was destroyed with its object; AudioManager.Instance makes a new one");
}
