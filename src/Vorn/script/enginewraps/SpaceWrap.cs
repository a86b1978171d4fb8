/*
 * Registers the Space enum with Lua by opening and at once closing its binding.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class SpaceWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(Space));
        state.EndEnum();
    }
}
