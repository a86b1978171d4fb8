/*
 * Registers UISlider with Lua under UIProgressBar, adding only equality and text.
 */
using Vorn.Lua;

namespace Vorn.UI;

public static class UISliderWrap
{
    public static void Register(LuaState state) => state.Class<UISlider>(typeof(UIProgressBar))
        .Equality()
        .Text()
        .End();
}
