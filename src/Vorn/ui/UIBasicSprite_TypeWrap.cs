/*
 * Registers the sprite Type enum with a Lua state as one BeginEnum and EndEnum pair.
 */
using Vorn.Lua;

namespace Vorn.UI;

public static class UIBasicSprite_TypeWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(UIBasicSprite.Type));
        state.EndEnum();
    }
}
