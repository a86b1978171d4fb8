/*
 * Exposes the keyed object store to Lua as a class under Behaviour.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

public static class GameObjectDictionaryWrap
{
    /// <summary>
    /// An absent key gives scripts the component's own object, not nil. The two list calls return
    /// new arrays, so later changes to the dictionary do not show in them.
    /// </summary>
    public static void Register(LuaState state) => state.Class<GameObjectDictionary>(typeof(Behaviour))
        .Method("GetGameObjectByKey", LuaFn.Of("GetGameObjectByKey", static (GameObjectDictionary o, string key) => o.GetGameObjectByKey(key)))
        .Method("GetAllKeys", LuaFn.Of("GetAllKeys", static (GameObjectDictionary o) => o.GetAllKeys()))
        .Method("GetAllGameObjects", LuaFn.Of("GetAllGameObjects", static (GameObjectDictionary o) => o.GetAllGameObjects()))
        .Equality()
        .Text()
        .End();
}
