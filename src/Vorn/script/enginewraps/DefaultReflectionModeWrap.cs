/*
 * Registers the DefaultReflectionMode enum with the given Lua state through a BeginEnum and
 * EndEnum pair.
 */
using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class DefaultReflectionModeWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(DefaultReflectionMode));
        state.EndEnum();
    }
}
