/*
 * Registers the ShadowQuality enum type with a Lua state, adding no members by hand.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class ShadowQualityWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(ShadowQuality));
        state.EndEnum();
    }
}
