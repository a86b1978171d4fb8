/*
 * Registers the PlayMode enum type with a Lua state, adding no members by hand.
 */
using Vorn.Engine.Animation;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class PlayModeWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(PlayMode));
        state.EndEnum();
    }
}
