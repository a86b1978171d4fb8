/*
 * Exposes UIBasicSprite to Lua under UIWidget, passing its enums as integers. The numbers follow
 * declaration order, so type 1 is Sliced and 3 is Filled; reordering an enum would change what a
 * script's numbers select.
 */
using Vorn.Lua;

namespace Vorn.UI;

public static class UIBasicSpriteWrap
{
    public static void Register(LuaState state) => state.Class<UIBasicSprite>(typeof(UIWidget))
        .Equality()
        .Text()
        .Var("type", static o => (int)o.type, static (o, v) => o.type = (UIBasicSprite.Type)v)
        .Var("flip", static o => (int)o.flip, static (o, v) => o.flip = (UIBasicSprite.Flip)v)
        .Var("fillDirection", static o => (int)o.fillDirection, static (o, v) => o.fillDirection = (UIBasicSprite.FillDirection)v)
        .Var("fillAmount", static o => o.fillAmount, static (o, v) => o.fillAmount = v)
        .Var("invert", static o => o.invert, static (o, v) => o.invert = v)
        .Var("fillCenter", static o => o.fillCenter, static (o, v) => o.fillCenter = v)
        .End();
}
