using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The script-component base: no "New", its components are added to objects through the engine.</summary>
public static class ScriptBehaviourWrap
{
    public static void Register(LuaState state) => state.Class<ScriptBehaviour>(typeof(Behaviour))
        .Method("StopAllCoroutines", LuaFn.Of("StopAllCoroutines", static (ScriptBehaviour o) => o.StopAllCoroutines()))
        .Method("print", LuaFn.Of("print", static (object? message) => ScriptBehaviour.Print(message)))
        .Equality()
        .Text()
        .End();
}
