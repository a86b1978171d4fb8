/*
 * Registers AppendWholeMesh with Lua as a Behaviour, adding equality and text but none of its own
 * members.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Render;

public static class AppendWholeMeshWrap
{
    public static void Register(LuaState state) => state.Class<AppendWholeMesh>(typeof(Behaviour))
        .Equality()
        .Text()
        .End();
}
