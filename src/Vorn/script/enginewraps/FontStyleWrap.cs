/*
 * Registers the UI FontStyle enum with the given Lua state through BeginEnum and EndEnum.
 */
using Vorn.Lua;
using Vorn.UI;

namespace Vorn.Script.EngineWraps;

public static class FontStyleWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(FontStyle));
        state.EndEnum();
    }
}
