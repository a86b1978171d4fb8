/*
 * Binds ParticleSystem to Lua as a class based on Behaviour, with playback control and state
 * queries. Overloads differ by argument count, and each shorter form calls the matching engine
 * overload, leaving the defaults to the engine.
 */
using Vorn.Engine.Particles;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's particle system; its main settings are reached through "main".</summary>
public static class ParticleSystemWrap
{
    /// <summary>
    /// "randomSeed" crosses as a double, which holds every uint exactly. On writing, the value is
    /// clamped to the uint range before the cast, which drops any fraction: -5 becomes 0, 3.7
    /// becomes 3 and 5000000000 becomes 4294967295. "time" and "randomSeed" are the only variables
    /// with setters; "main" is read-only itself, but the MainModule it returns has writable
    /// members.
    /// </summary>
    public static void Register(LuaState state) => state.Class<ParticleSystem>(typeof(Behaviour))
        .Overloads("Play",
            LuaFn.Of("Play", static (ParticleSystem o) => o.Play()),
            LuaFn.Of("Play", static (ParticleSystem o, bool withChildren) => o.Play(withChildren)))
        .Overloads("Pause",
            LuaFn.Of("Pause", static (ParticleSystem o) => o.Pause()),
            LuaFn.Of("Pause", static (ParticleSystem o, bool withChildren) => o.Pause(withChildren)))
        .Overloads("Stop",
            LuaFn.Of("Stop", static (ParticleSystem o) => o.Stop()),
            LuaFn.Of("Stop", static (ParticleSystem o, bool withChildren) => o.Stop(withChildren)),
            LuaFn.Of("Stop", static (ParticleSystem o, bool withChildren, ParticleSystemStopBehaviour behaviour) => o.Stop(withChildren, behaviour)))
        .Overloads("Clear",
            LuaFn.Of("Clear", static (ParticleSystem o) => o.Clear()),
            LuaFn.Of("Clear", static (ParticleSystem o, bool withChildren) => o.Clear(withChildren)))
        .Overloads("IsAlive",
            LuaFn.Of("IsAlive", static (ParticleSystem o) => o.IsAlive()),
            LuaFn.Of("IsAlive", static (ParticleSystem o, bool withChildren) => o.IsAlive(withChildren)))
        .Equality()
        .Text()
        .Var("main", static o => o.Main)
        .Var("isPlaying", static o => o.IsPlaying)
        .Var("isPaused", static o => o.IsPaused)
        .Var("isStopped", static o => o.IsStopped)
        .Var("isEmitting", static o => o.IsEmitting)
        .Var("particleCount", static o => o.ParticleCount)
        .Var("time", static o => o.Time, static (o, v) => o.Time = v)
        .Var("randomSeed", static o => (double)o.RandomSeed, static (o, v) => o.RandomSeed = (uint)Math.Clamp(v, 0, uint.MaxValue))
        .End();
}
