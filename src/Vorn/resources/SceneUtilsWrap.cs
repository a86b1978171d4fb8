/*
 * Exposes the static SceneUtils methods to Lua scripts as one library of the same name. Register
 * builds that library in a single fluent chain: it opens the library on the given state, adds
 * plain functions, overload groups and two variables, and closes it with End. Each entry is a
 * static lambda that only forwards its typed arguments to SceneUtils, so the class holds no state
 * of its own and scene behaviour is changed in SceneUtils, not here. A change to a SceneUtils
 * signature has to be carried into the matching lambda, whose parameter types define what a script
 * passes.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Resources;

/// <summary>The scripts' "SceneUtils" library; <c>LoadScene</c> chooses its form by the argument count.</summary>
public static class SceneUtilsWrap
{
    /// <summary>
    /// Each name is written twice, once for the library entry and once for LuaFn.Of, so a rename
    /// must change both. LoadScene's forms take two, three or four arguments: the third is the
    /// callback in the three-argument form but the mode in the four-argument one, where the path
    /// comes second. RayCastIn3D takes one or three, so a distance needs a layer mask with it. Both
    /// MoveGameObjectToScene forms take two arguments and differ only in the type of the second, a
    /// Scene or a name. The two callback variables read and replace the SceneUtils member itself,
    /// so assigning one drops the delegate held before.
    /// </summary>
    public static void Register(LuaState state) => state.Library("SceneUtils")
        .Function("Reset", LuaFn.Of("Reset", static () => SceneUtils.Reset()))
        .Function("SceneLoaded", LuaFn.Of("SceneLoaded", static (Scene scene, LoadSceneMode mode) => SceneUtils.SceneLoaded(scene, mode)))
        .Function("SceneUnloaded", LuaFn.Of("SceneUnloaded", static (Scene scene) => SceneUtils.SceneUnloaded(scene)))
        .Overloads("LoadScene",
            LuaFn.Of("LoadScene", static (string name, LoadSceneMode mode) => SceneUtils.LoadScene(name, mode)),
            LuaFn.Of("LoadScene", static (string name, LoadSceneMode mode, Action<Scene, LoadSceneMode>? callback) => SceneUtils.LoadScene(name, mode, callback)),
            LuaFn.Of("LoadScene", static (string name, string path, LoadSceneMode mode, Action<Scene, LoadSceneMode>? callback) => SceneUtils.LoadScene(name, path, mode, callback)))
        .Function("LoadSceneInEditor", LuaFn.Of("LoadSceneInEditor", static (string name, LoadSceneMode mode) => SceneUtils.LoadSceneInEditor(name, mode)))
        .Function("LoadSceneAsync", LuaFn.Of("LoadSceneAsync",
            static (string name, string path, LoadSceneMode mode, Action<Scene, LoadSceneMode>? callback) => SceneUtils.LoadSceneAsync(name, path, mode, callback)))
        .Function("UnloadScene", LuaFn.Of("UnloadScene", static (string name, Action<Scene>? callback) => SceneUtils.UnloadScene(name, callback)))
        .Function("CreateScene", LuaFn.Of("CreateScene", static (string name) => SceneUtils.CreateScene(name)))
        .Function("SetActiveScene", LuaFn.Of("SetActiveScene", static (Scene scene) => SceneUtils.SetActiveScene(scene)))
        .Function("UpdateEnvironment", LuaFn.Of("UpdateEnvironment", static () => SceneUtils.UpdateEnvironment()))
        .Function("GetSceneByName", LuaFn.Of("GetSceneByName", static (string name) => SceneUtils.GetSceneByName(name)))
        .Function("GetSceneCount", LuaFn.Of("GetSceneCount", static () => SceneUtils.GetSceneCount()))
        .Function("GetSceneAt", LuaFn.Of("GetSceneAt", static (int index) => SceneUtils.GetSceneAt(index)))
        .Overloads("MoveGameObjectToScene",
            LuaFn.Of("MoveGameObjectToScene", static (GameObject go, Scene scene) => SceneUtils.MoveGameObjectToScene(go, scene)),
            LuaFn.Of("MoveGameObjectToScene", static (GameObject go, string name) => SceneUtils.MoveGameObjectToScene(go, name)))
        .Function("HasLoadedScene", LuaFn.Of("HasLoadedScene", static (string name) => SceneUtils.HasLoadedScene(name)))
        .Function("SetGlobalShadowDirAndShader", LuaFn.Of("SetGlobalShadowDirAndShader",
            static (System.Numerics.Vector3 dir, bool enable) => SceneUtils.SetGlobalShadowDirAndShader(dir, enable)))
        .Function("SetGlobalShadowCameraEnable", LuaFn.Of("SetGlobalShadowCameraEnable", static (bool enable) => SceneUtils.SetGlobalShadowCameraEnable(enable)))
        .Function("SetGlobalShadowColor", LuaFn.Of("SetGlobalShadowColor", static (float r, float g, float b, float a) => SceneUtils.SetGlobalShadowColor(r, g, b, a)))
        .Function("SetLightProbeEnable", LuaFn.Of("SetLightProbeEnable", static (GameObject go, bool enable) => SceneUtils.SetLightProbeEnable(go, enable)))
        .Function("OverlapCircle", LuaFn.Of("OverlapCircle", static (System.Numerics.Vector2 point, float radius) => SceneUtils.OverlapCircle(point, radius)))
        .Overloads("OverlapCircleAll",
            LuaFn.Of("OverlapCircleAll", static (System.Numerics.Vector2 point, float radius) => SceneUtils.OverlapCircleAll(point, radius)),
            LuaFn.Of("OverlapCircleAll", static (System.Numerics.Vector2 point, float radius, int layerMask) => SceneUtils.OverlapCircleAll(point, radius, layerMask)))
        .Overloads("RayCastIn3D",
            LuaFn.Of("RayCastIn3D", static (Vorn.Engine.Mathematics.Ray ray) => SceneUtils.RayCastIn3D(ray)),
            LuaFn.Of("RayCastIn3D", static (Vorn.Engine.Mathematics.Ray ray, float maxDistance, int layerMask) => SceneUtils.RayCastIn3D(ray, maxDistance, layerMask)))
        .Function("RayCastAllIn3D", LuaFn.Of("RayCastAllIn3D", static (Vorn.Engine.Mathematics.Ray ray) => SceneUtils.RayCastAllIn3D(ray)))
        .Function("RayCastHitInfo", LuaFn.Of("RayCastHitInfo", static (Vorn.Engine.Mathematics.Ray ray) => SceneUtils.RayCastHitInfo(ray)))
        .Var("SceneLoadedCallback", static () => SceneUtils.SceneLoadedCallback, static value => SceneUtils.SceneLoadedCallback = value)
        .Var("SceneUnloadedCallback", static () => SceneUtils.SceneUnloadedCallback, static value => SceneUtils.SceneUnloadedCallback = value)
        .End();
}
