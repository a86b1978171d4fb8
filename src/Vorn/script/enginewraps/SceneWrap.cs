/*
 * Gives scripts a scene's name, handle, loaded flag and root objects; the variables have getters
 * only, and loading goes through the scene manager's registration.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

public static class SceneWrap
{
    public static void Register(LuaState state) => state.Class<Scene>()
        .Method("GetRootGameObjects", LuaFn.Of("GetRootGameObjects", static (Scene o) => o.GetRootGameObjects()))
        .Text()
        .Var("name", static o => o.Name)
        .Var("handle", static o => o.Handle)
        .Var("isLoaded", static o => o.IsLoaded)
        .Var("rootCount", static o => o.RootCount)
        .End();
}
