/*
 * Registers the TextureFormat enum with Lua by opening and closing its binding.
 */
using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class TextureFormatWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(TextureFormat));
        state.EndEnum();
    }
}
