/*
 * Opens and closes the Lua enum for UIWidget.Pivot, adding no values between.
 */
using Vorn.Lua;

namespace Vorn.UI;

public static class UIWidget_PivotWrap
{
    public static void Register(LuaState state)
    {
        state.BeginEnum(typeof(UIWidget.Pivot));
        state.EndEnum();
    }
}
