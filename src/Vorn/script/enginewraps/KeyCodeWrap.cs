/*
 * Registers the KeyCode enum, which Input's key functions take, with the Lua state.
 */
using Vorn.Engine.Device;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class KeyCodeWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(KeyCode));
        state.EndEnum();
    }
}
