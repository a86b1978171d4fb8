/*
 * Registers the component type with a Lua state under Behaviour, adding no named methods.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class DontDestroyOnLoadWrap
{
    public static void Register(LuaState state) => state.Class<DontDestroyOnLoad>(typeof(Behaviour))
        .Equality()
        .Text()
        .End();
}
