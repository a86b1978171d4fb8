/*
 * Registers the RenderTextureFormat enum type with a Lua state, adding no members by hand.
 */
using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class RenderTextureFormatWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(RenderTextureFormat));
        state.EndEnum();
    }
}
