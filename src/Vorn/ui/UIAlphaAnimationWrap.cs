/*
 * Exposes UIAlphaAnimation to Lua under Behaviour; writing alpha only sets the field, which
 * LateUpdate later applies.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.UI;

public static class UIAlphaAnimationWrap
{
    public static void Register(LuaState state) => state.Class<UIAlphaAnimation>(typeof(Behaviour))
        .Equality()
        .Text()
        .Var("alpha", static o => o.alpha, static (o, v) => o.alpha = v)
        .End();
}
