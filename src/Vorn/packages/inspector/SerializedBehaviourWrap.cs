/*
 * Registers SerializedBehaviour with Lua under ScriptBehaviour, adding equality and text but no
 * members.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Packages.Inspector;

public static class SerializedBehaviourWrap
{
    public static void Register(LuaState state) => state.Class<SerializedBehaviour>(typeof(ScriptBehaviour))
        .Equality()
        .Text()
        .End();
}
