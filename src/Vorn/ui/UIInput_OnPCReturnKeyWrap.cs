/*
 * Registers the UIInput.OnPCReturnKey enum type on a Lua state through a BeginEnum/EndEnum pair.
 */
using Vorn.Lua;

namespace Vorn.UI;

public static class UIInput_OnPCReturnKeyWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(UIInput.OnPCReturnKey));
        state.EndEnum();
    }
}
