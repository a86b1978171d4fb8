/*
 * Exposes MyScrollView to Lua over UIScrollView, with its clamped move and both corners.
 */
using System.Numerics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class MyScrollViewWrap
{
    /// <summary>
    /// Setting a corner moves nothing by itself; the next MoveRelative clamps to it.
    /// </summary>
    public static void Register(LuaState state) => state.Class<MyScrollView>(typeof(UIScrollView))
        .Method("MoveRelative", LuaFn.Of("MoveRelative", static (MyScrollView o, Vector3 relative) => o.MoveRelative(relative)))
        .Equality()
        .Text()
        .Var("minXY_", static o => o.minXY_, static (o, v) => o.minXY_ = v)
        .Var("maxXY_", static o => o.maxXY_, static (o, v) => o.maxXY_ = v)
        .End();
}
