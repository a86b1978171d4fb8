/*
 * Exposes RotateSlowDown to Lua as a subclass of Behaviour, with its value field readable and
 * writable from script.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Animation;

public static class RotateSlowDownWrap
{
    public static void Register(LuaState state) => state.Class<RotateSlowDown>(typeof(Behaviour))
        .Equality()
        .Text()
        .Var("value", static o => o.value, static (o, v) => o.value = v)
        .End();
}
