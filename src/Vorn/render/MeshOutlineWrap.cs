/*
 * Registers MeshOutline with a Lua state as a Behaviour class, with a static Run, equality, text
 * and a read-write value.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

public static class MeshOutlineWrap
{
    public static void Register(LuaState state) => state.Class<MeshOutline>(typeof(Behaviour))
        .Method("Run", LuaFn.Of("Run", static () => MeshOutline.Run()))
        .Equality()
        .Text()
        .Var("value", static o => o.value, static (o, v) => o.value = v)
        .End();
}
