/*
 * Registers the platform's LoadingPriority enum with the given Lua state through BeginEnum and
 * EndEnum.
 */
using Vorn.Engine.Platform;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class LoadingPriorityWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(LoadingPriority));
        state.EndEnum();
    }
}
