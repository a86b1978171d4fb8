/*
 * Registers the Flip enum with a Lua state, EndEnum closing what BeginEnum opened.
 */
using Vorn.Lua;

namespace Vorn.UI;

public static class UIBasicSprite_FlipWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(UIBasicSprite.Flip));
        state.EndEnum();
    }
}
