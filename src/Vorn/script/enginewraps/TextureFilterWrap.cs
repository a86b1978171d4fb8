/*
 * Registers the TextureFilter enum with Lua by opening and closing its binding.
 */
using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class TextureFilterWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(TextureFilter));
        state.EndEnum();
    }
}
