/*
 * Gives scripts the running engine's scene manager as static calls: finding and loading scenes,
 * counting them and listening for scene events. Everything goes through Current, which is looked
 * up on each use.
 */
using Vorn.Engine;
using Vorn.Engine.Events;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class SceneManagerWrap
{
    /// <summary>
    /// Reading an event variable yields a fresh LuaEvent that holds no subscriptions. Assigning one
    /// back runs Apply, which is given one action that subscribes a handler and one that
    /// unsubscribes it, so handlers already attached by others stay in place.
    /// </summary>
    public static void Register(LuaState state) => state.Class<SceneManager>()
        .Method("GetActiveScene", LuaFn.Of("GetActiveScene", static () => Current.ActiveScene))
        .Method("GetSceneAt", LuaFn.Of("GetSceneAt", static (int index) => Current.GetSceneAt(index)))
        .Method("GetSceneByName", LuaFn.Of("GetSceneByName", static (string name) => Current.GetSceneByName(name)))
        .Method("LoadScene", LuaFn.Of("LoadScene", static (string name) => Current.LoadScene(name)))
        .Text()
        .StaticVar("sceneCount", static () => Current.SceneCount)
        .StaticVar("sceneLoaded", static () => new LuaEvent("sceneLoaded"),
            static e => e.Apply<EngineAction<Scene, LoadSceneMode>>(static h => Current.SceneLoaded += h, static h => Current.SceneLoaded -= h))
        .StaticVar("sceneUnloaded", static () => new LuaEvent("sceneUnloaded"),
            static e => e.Apply<EngineAction<Scene>>(static h => Current.SceneUnloaded += h, static h => Current.SceneUnloaded -= h))
        .StaticVar("activeSceneChanged", static () => new LuaEvent("activeSceneChanged"),
            static e => e.Apply<EngineAction<Scene, Scene>>(static h => Current.ActiveSceneChanged += h, static h => Current.ActiveSceneChanged -= h))
        .End();

    private static SceneManager Current => Vorn.Engine.Engine.RequireCurrent().Scenes;
}
