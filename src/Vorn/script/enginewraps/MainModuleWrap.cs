using System.Numerics;
using Vorn.Engine.Particles;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>
/// A particle system's main settings. The start values read as numbers (a range as its upper end) and
/// a number written makes them constant; the start colour crosses as a Vector4 (x r, y g, z b, w a).
/// Simulation space and scaling mode are numbers: space 0 local, 1 world; scaling 0 hierarchy, 1 local, 2 shape.
/// </summary>
public static class MainModuleWrap
{
    public static void Register(LuaState state) => state.Class<MainModule>(null, "MainModule")
        .Var("duration", static o => o.Duration, static (o, v) => o.Duration = v)
        .Var("loop", static o => o.Loop, static (o, v) => o.Loop = v)
        .Var("startLifetime", static o => o.StartLifetime.Constant, static (o, v) => o.StartLifetime = v)
        .Var("startSpeed", static o => o.StartSpeed.Constant, static (o, v) => o.StartSpeed = v)
        .Var("startSize", static o => o.StartSize.Constant, static (o, v) => o.StartSize = v)
        .Var("gravityModifier", static o => o.GravityModifier.Constant, static (o, v) => o.GravityModifier = v)
        .Var("startColor", static o => (Vector4)o.StartColor, static (o, v) => o.StartColor = v)
        .Var("simulationSpeed", static o => o.SimulationSpeed, static (o, v) => o.SimulationSpeed = v)
        .Var("simulationSpace", static o => (int)o.SimulationSpace, static (o, v) => o.SimulationSpace = (ParticleSystemSimulationSpace)v)
        .Var("scalingMode", static o => (int)o.ScalingMode, static (o, v) => o.ScalingMode = (ParticleSystemScalingMode)v)
        .Var("playOnAwake", static o => o.PlayOnAwake, static (o, v) => o.PlayOnAwake = v)
        .Var("maxParticles", static o => o.MaxParticles, static (o, v) => o.MaxParticles = v)
        .End();
}
