/*
 * Registers the LoadSceneMode enum with the given Lua state through BeginEnum and EndEnum.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class LoadSceneModeWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(LoadSceneMode));
        state.EndEnum();
    }
}
