using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class ComponentWrap
{
    public static void Register(LuaState state) => state.Class<Component>(typeof(EngineObject))
        .Method("CompareTag", LuaFn.Of("CompareTag", static (Component o, string tag) => o.CompareTag(tag)))
        .Method("GetComponent", LuaFn.Of("GetComponent", static (Component o, string typeName) => o.GetComponent(typeName)))
        .Method("SendMessage", LuaFn.Of("SendMessage", static (Component o, string method) => o.SendMessage(method, null, SendMessageOptions.DontRequireReceiver)))
        .Equality()
        .Text()
        .Var("gameObject", static o => o.GameObject)
        .Var("transform", static o => o.Transform)
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .Var("tag", static o => o.Tag, static (o, v) => o.Tag = v)
        .End();
}
