/*
 * Exposes the sprite-sheet animator to Lua, with playback control, animation lookup, the
 * atlas-load answer and its settings. Play is one script name over three C# overloads that take an
 * animation, an index or a name; the last two find the animation and then call the first.
 */
using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Resources;

namespace Vorn.Animation;

public static class Sprite2DAnimatorWrap
{
    /// <summary>
    /// Setters such as clip, zOff and spRenderer go through the animator's properties, which also
    /// update its runner slot, so keep them off the backing fields. A nil animations list becomes
    /// an empty array because Start, GetAnimation and Play by index read it without a null check.
    /// Play by index returns false outside the array: -1 as uint is 4294967295, above any length.
    /// isPlaying has no setter, so scripts change it through Play and Stop.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Sprite2DAnimator>(typeof(Behaviour))
        .Overloads("Play",
            LuaFn.Of("Play", static (Sprite2DAnimator o, Sprite2DAnimation? a, float normalize) => o.Play(a, normalize)),
            LuaFn.Of("Play", static (Sprite2DAnimator o, int index, float normalize) => o.Play(index, normalize)),
            LuaFn.Of("Play", static (Sprite2DAnimator o, string? name, float normalize) => o.Play(name, normalize)))
        .Method("OnAtlasLoaded", LuaFn.Of("OnAtlasLoaded", static (Sprite2DAnimator o, string atlas, bool success, EngineObject? loaded, AbstractLoader? loader) =>
            o.OnAtlasLoaded(atlas, success, loaded, loader)))
        .Method("Pause", LuaFn.Of("Pause", static (Sprite2DAnimator o) => o.Pause()))
        .Method("Resume", LuaFn.Of("Resume", static (Sprite2DAnimator o) => o.Resume()))
        .Method("Stop", LuaFn.Of("Stop", static (Sprite2DAnimator o) => o.Stop()))
        .Method("GetAnimation", LuaFn.Of("GetAnimation", static (Sprite2DAnimator o, string? name) => o.GetAnimation(name)))
        .Method("IsPlaying", LuaFn.Of("IsPlaying", static (Sprite2DAnimator o, string? name) => o.IsPlaying(name)))
        .Equality()
        .Text()
        .StaticVar("VEC3_FLIP", static () => Sprite2DAnimator.VEC3_FLIP, static v => Sprite2DAnimator.VEC3_FLIP = v)
        .Var("currAnimation", static o => o.currAnimation, static (o, v) => o.currAnimation = v)
        .Var("animations", static o => o.animations, static (o, v) => o.animations = v ?? [])
        .Var("spRenderer", static o => o.spRenderer, static (o, v) => o.spRenderer = v)
        .Var("luaAnimeEvent", static o => o.luaAnimeEvent, static (o, v) => o.luaAnimeEvent = v)
        .Var("flip", static o => o.flip, static (o, v) => o.flip = v)
        .Var("autoPlay", static o => o.autoPlay, static (o, v) => o.autoPlay = v)
        .Var("clip", static o => o.clip, static (o, v) => o.clip = v)
        .Var("zOff", static o => o.zOff, static (o, v) => o.zOff = v)
        .Var("isPlaying", static o => o.isPlaying)
        .End();
}
