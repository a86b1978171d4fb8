using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class SceneManagerWrap
{
    public static void Register(LuaState state) => state.Library("SceneManager")
        .Function("GetActiveScene", LuaFn.Of("GetActiveScene", static () => Current.ActiveScene))
        .Function("GetSceneAt", LuaFn.Of("GetSceneAt", static (int index) => Current.GetSceneAt(index)))
        .Function("GetSceneByName", LuaFn.Of("GetSceneByName", static (string name) => Current.GetSceneByName(name)))
        .Function("LoadScene", LuaFn.Of("LoadScene", static (string name) => Current.LoadScene(name)))
        .Var("sceneCount", static () => Current.SceneCount)
        .End();

    private static SceneManager Current => Vorn.Engine.Engine.RequireCurrent().Scenes;
}
