using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class GameObjectWrap
{
    public static void Register(LuaState state) => state.Class<GameObject>(typeof(EngineObject))
        .New(LuaFn.Of("New", static () => new GameObject()), LuaFn.Of("New", static (string name) => new GameObject(name)))
        .Method("SetActive", LuaFn.Of("SetActive", static (GameObject o, bool value) => o.SetActive(value)))
        .Method("CompareTag", LuaFn.Of("CompareTag", static (GameObject o, string tag) => o.CompareTag(tag)))
        .Method("GetComponent", LuaFn.Of("GetComponent", static (GameObject o, string typeName) => o.GetComponent(typeName)))
        .Overloads("SendMessage",
            LuaFn.Of("SendMessage", static (GameObject o, string method) => o.SendMessage(method, null, SendMessageOptions.DontRequireReceiver)),
            LuaFn.Of("SendMessage", static (GameObject o, string method, object? argument) => o.SendMessage(method, argument, SendMessageOptions.DontRequireReceiver)))
        .Method("Find", LuaFn.Of("Find", static (string name) => GameObject.Find(name)))
        .Method("FindWithTag", LuaFn.Of("FindWithTag", static (string tag) => GameObject.FindWithTag(tag)))
        .Method("Destroy", LuaFn.Of("Destroy", static (EngineObject? o) => EngineObject.Destroy(o)))
        .Method("DestroyImmediate", LuaFn.Of("DestroyImmediate", static (EngineObject? o) => EngineObject.DestroyImmediate(o)))
        .Equality()
        .Text()
        .Var("transform", static o => o.Transform)
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .Var("tag", static o => o.Tag, static (o, v) => o.Tag = v)
        .Var("layer", static o => o.Layer, static (o, v) => o.Layer = v)
        .Var("activeSelf", static o => o.ActiveSelf)
        .Var("activeInHierarchy", static o => o.ActiveInHierarchy)
        .End();
}
