/*
 * Registers Tweener for Lua with Tween as base, adding read-only target.
 */
using Vorn.Lua;

namespace Vorn.Packages.Tweening;

public static class TweenerWrap
{
    public static void Register(LuaState state) => state.Class<Tweener>(typeof(Tween))
        .Text()
        .Var("target", static o => o.Target)
        .End();
}
