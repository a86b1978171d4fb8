/*
 * Registers the UIRect.AnchorUpdate enum type on the given Lua state.
 */
using Vorn.Lua;

namespace Vorn.UI;

public static class UIRect_AnchorUpdateWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(UIRect.AnchorUpdate));
        state.EndEnum();
    }
}
