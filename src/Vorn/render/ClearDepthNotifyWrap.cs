/*
 * Registers ClearDepthNotify with Lua as a Behaviour, where scripts can read and write Clear, and
 * ClearDepth returns that same flag.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

public static class ClearDepthNotifyWrap
{
    public static void Register(LuaState state) => state.Class<ClearDepthNotify>(typeof(Behaviour))
        .Method("ClearDepth", LuaFn.Of("ClearDepth", static (ClearDepthNotify o) => o.ClearDepth()))
        .Equality()
        .Text()
        .Var("Clear", static o => o.Clear, static (o, v) => o.Clear = v)
        .End();
}
