/*
 * Registers the LightShadows enum, the kind of value LightWrap's "shadows" carries, with Lua.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class LightShadowsWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(LightShadows));
        state.EndEnum();
    }
}
