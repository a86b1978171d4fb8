/*
 * Registers the TransparencySortMode enum with Lua by opening and closing its binding.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class TransparencySortModeWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(TransparencySortMode));
        state.EndEnum();
    }
}
