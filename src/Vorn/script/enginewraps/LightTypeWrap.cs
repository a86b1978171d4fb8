/*
 * Registers the LightType enum with the given Lua state through BeginEnum and EndEnum.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class LightTypeWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(LightType));
        state.EndEnum();
    }
}
