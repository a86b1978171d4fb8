/*
 * Registers UIPlaySound with a Lua state as a class derived from Behaviour, so scripts can call
 * Play and GetClip and reach its settings. The two enum settings cross as ints and are cast back
 * on write. audioClips gets a getter alone, so a script cannot assign another collection to it.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIPlaySoundWrap
{
    public static void Register(LuaState state) => state.Class<UIPlaySound>(typeof(Behaviour))
        .Method("Play", LuaFn.Of("Play", static (UIPlaySound o) => o.Play()))
        .Method("GetClip", LuaFn.Of("GetClip", static (UIPlaySound o) => o.GetClip()))
        .Equality()
        .Text()
        .Var("audioClip", static o => o.audioClip, static (o, v) => o.audioClip = v)
        .Var("audioClips", static o => o.audioClips)
        .Var("playType", static o => (int)o.playType, static (o, v) => o.playType = (UIPlaySound.PlayType)v)
        .Var("trigger", static o => (int)o.trigger, static (o, v) => o.trigger = (UIPlaySound.Trigger)v)
        .Var("volume", static o => o.volume, static (o, v) => o.volume = v)
        .Var("pitch", static o => o.pitch, static (o, v) => o.pitch = v)
        .Var("index", static o => o.index, static (o, v) => o.index = v)
        .End();
}
