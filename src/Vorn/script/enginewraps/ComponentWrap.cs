/*
 * Binds the members scripts can use on components in general, with EngineObject as the base;
 * Behaviour and the classes bound over it build on this one. Besides tags, messages and lookups,
 * it offers transform setters that take plain numbers and can be called on the component itself,
 * so a script need not fetch the transform or build a vector first.
 */
using Vorn.Engine;
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class ComponentWrap
{
    /// <summary>
    /// Types are given in two ways: GetComponent takes a type name, AddComponent and
    /// ComponentsByName take a Type, and ComponentByName has a form for each. SendMessage takes
    /// only the method name: the argument sent is null, and DontRequireReceiver means a missing
    /// receiver is not an error. The rotation setters with four numbers take x, y, z, w, while
    /// SetLocalEulerAngles takes three.
    /// </summary>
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
        .Method("SetRotation", LuaFn.Of("SetRotation", static (Component o, float x, float y, float z, float w) => o.SetRotation(x, y, z, w)))
        .Method("SetLocalRotation", LuaFn.Of("SetLocalRotation", static (Component o, float x, float y, float z, float w) => o.SetLocalRotation(x, y, z, w)))
        .Method("SetPosition", LuaFn.Of("SetPosition", static (Component o, float x, float y, float z) => o.SetPosition(x, y, z)))
        .Method("SetLocalEulerAngles", LuaFn.Of("SetLocalEulerAngles", static (Component o, float x, float y, float z) => o.SetLocalEulerAngles(x, y, z)))
        .Method("SetLocalScale", LuaFn.Of("SetLocalScale", static (Component o, float x, float y, float z) => o.SetLocalScale(x, y, z)))
        .Method("SetLocalPosition", LuaFn.Of("SetLocalPosition", static (Component o, float x, float y, float z) => o.SetLocalPosition(x, y, z)))
        .Method("SetActive", LuaFn.Of("SetActive", static (Component o, bool active) => o.SetActive(active)))
        .Method("AddComponent", LuaFn.Of("AddComponent", static (Component o, Type type) => o.AddComponent(type)))
        .Method("ComponentsByName", LuaFn.Of("ComponentsByName", static (Component o, Type type) => o.ComponentsByName(type)))
        .Overloads("ComponentByName",
            LuaFn.Of("ComponentByName", static (Component o, string name, Type type) => o.ComponentByName(name, type)),
            LuaFn.Of("ComponentByName", static (Component o, string name, string typeName) => o.ComponentByName(name, typeName)))
        .Method("NodeByName", LuaFn.Of("NodeByName", static (Component o, string name) => o.NodeByName(name)))
        .End();
}
