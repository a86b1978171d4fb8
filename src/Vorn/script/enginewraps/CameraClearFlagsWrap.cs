/*
 * Registers the CameraClearFlags enum with the state, adding no members by hand.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class CameraClearFlagsWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(CameraClearFlags));
        state.EndEnum();
    }
}
