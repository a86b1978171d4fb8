/*
 * Registers ParticleSystemStopBehaviour, which the longest Stop overload of ParticleSystemWrap
 * takes, with the Lua state.
 */
using Vorn.Engine.Particles;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class ParticleSystemStopBehaviourWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(ParticleSystemStopBehaviour));
        state.EndEnum();
    }
}
