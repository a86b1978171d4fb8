/*
 * Registers the UIInput.OnReturnKey enum type on a Lua state through a BeginEnum/EndEnum pair.
 */
using Vorn.Lua;

namespace Vorn.UI;

public static class UIInput_OnReturnKeyWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(UIInput.OnReturnKey));
        state.EndEnum();
    }
}
