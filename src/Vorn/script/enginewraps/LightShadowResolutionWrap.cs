/*
 * Registers the LightShadowResolution rendering enum with the given Lua state through BeginEnum
 * and EndEnum.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class LightShadowResolutionWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(LightShadowResolution));
        state.EndEnum();
    }
}
