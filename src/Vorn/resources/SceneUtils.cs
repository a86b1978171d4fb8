using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Resources;

/// <summary>
/// The scripts' scene functions: scenes that live in bundles (the bundle loaded first, downloaded first when
/// needed, referenced until the scene is unloaded), and the engine's scene list.
/// </summary>
/// <remarks>
/// Thread: main only; the engine raises its scene events there. While a scene loads, the engine's upload
/// time slice is raised and set back at the next scene-loaded event.
/// </remarks>
public static class SceneUtils
{
    private const string LogTag = "SceneUtils";

    /// <summary>Called after any scene has loaded.</summary>
    public static Action<Scene, LoadSceneMode>? SceneLoadedCallback
    {
        get => State.SceneLoadedCallback;
        set => State.SceneLoadedCallback = value;
    }

    /// <summary>Called when any scene is unloaded.</summary>
    public static Action<Scene>? SceneUnloadedCallback
    {
        get => State.SceneUnloadedCallback;
        set => State.SceneUnloadedCallback = value;
    }

    /// <summary>The upload time slice saved when the current scene load raised it.</summary>
    public static int asyncUploadTimeSliceBackup => State.AsyncUploadTimeSliceBackup;

    /// <summary>The upload time slice used while a scene loads.</summary>
    public static int asyncUploadTimeSliceLoadScene => State.AsyncUploadTimeSliceLoadScene;

    /// <summary>How many loads of a bundle scene hold its scene loader, by scene name (a copy).</summary>
    public static IReadOnlyDictionary<string, LoaderRef> LoaderRefs => new Dictionary<string, LoaderRef>(State.LoaderRefs);

    private static SceneUtilsState State
    {
        get
        {
            SceneUtilsState state = ResourceContext.Current.Scenes;
            Vorn.Engine.Engine? engine = Vorn.Engine.Engine.Current;
            if (engine is not null && !ReferenceEquals(state.Subscribed, engine))
            {
                // the handlers find the state of the context entered when they run
                engine.Scenes.SceneLoaded += SceneLoaded;
                engine.Scenes.SceneUnloaded += SceneUnloaded;
                state.Subscribed = engine;
            }

            return state;
        }
    }

    private static SceneManager Scenes => Vorn.Engine.Engine.RequireCurrent().Scenes;

    /// <summary>Forgets both callbacks and the bundle references of loaded scenes (their loaders are released already).</summary>
    public static void Reset()
    {
        SceneUtilsState state = State;
        state.SceneLoadedCallback = null;
        state.SceneUnloadedCallback = null;
        state.LoaderRefs.Clear();
    }

    public static void SceneLoaded(Scene scene, LoadSceneMode mode)
    {
        SceneUtilsState state = State;
        Vorn.Engine.Engine.RequireCurrent().Application.AsyncUploadTimeSlice = state.AsyncUploadTimeSliceBackup;
        state.SliceRaised = false;
        Call(state.SceneLoadedCallback, scene, mode);
    }

    public static void SceneUnloaded(Scene scene)
    {
        SceneUtilsState state = State;
        if (state.SceneUnloadedCallback is { } callback && CallbackLiveness.IsLive(callback))
        {
            callback(scene);
        }

        if (!state.LoaderRefs.TryGetValue(scene.Name, out LoaderRef? entry))
        {
            return;
        }

        entry.Count--;
        if (entry.Count <= 0)
        {
            state.LoaderRefs.Remove(scene.Name);
        }

        entry.Loader.Release();
    }

    /// <summary>Loads the scene now and returns it.</summary>
    public static Scene? LoadScene(string sceneName, LoadSceneMode mode)
    {
        Scenes.LoadScene(sceneName, mode);
        return Scenes.GetSceneByName(sceneName);
    }

    /// <summary>Raises the upload slice and starts the engine's load; <paramref name="callback"/> hears every later scene load.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode, Action<Scene, LoadSceneMode>? callback)
    {
        RaiseSlice();
        State.SceneLoadedCallback = callback;
        Scenes.LoadSceneAsync(sceneName, mode);
    }

    public static void LoadSceneInEditor(string sceneName, LoadSceneMode mode)
    {
    }

    /// <summary>Loads the bundle of <paramref name="path"/> through the scene loader, then opens the scene by name.</summary>
    public static void LoadScene(string sceneName, string path, LoadSceneMode mode, Action<Scene, LoadSceneMode>? callback)
    {
        RaiseSlice();
        State.SceneLoadedCallback = callback;
        ResManager.LoadScene(path, (success, loader) =>
        {
            if (!success || loader is null)
            {
                ResourceContext.Current.Log.Warning(LogTag, "scene " + sceneName + " not loaded: its bundle failed (" + path + ")");
                return;
            }

            SceneUtilsState state = State;
            if (!state.LoaderRefs.TryGetValue(sceneName, out LoaderRef? entry))
            {
                entry = new LoaderRef(loader, 0);
                state.LoaderRefs.Add(sceneName, entry);
            }

            entry.Count++;
            Scenes.LoadSceneAsync(sceneName, mode);
        });
    }

    /// <summary>Downloads the bundles of <paramref name="path"/> that are marked for lazy download as a group, then loads as above.</summary>
    public static void LoadSceneAsync(string sceneName, string path, LoadSceneMode mode, Action<Scene, LoadSceneMode>? callback)
    {
        RaiseSlice();
        State.SceneLoadedCallback = callback;
        if (ResModule.Instance is not { } module)
        {
            ResourceContext.Current.Log.Warning(LogTag, "scene " + sceneName + " not loaded: no resource module");
            return;
        }

        module.DownloadABsAsync(sceneName, ResModule.GetAllABUrl(path), status =>
        {
            if (status == Vorn.Resources.DownloadStatus.Success)
            {
                LoadScene(sceneName, path, mode, callback);
            }
            else
            {
                ResourceContext.Current.Log.Warning(LogTag, "scene " + sceneName + " not loaded: its download failed (" + path + ")");
            }
        }, null, 0f);
    }

    /// <summary>Sets <see cref="SceneUnloadedCallback"/> and starts the engine's unload of the named scene.</summary>
    public static void UnloadScene(string sceneName, Action<Scene>? callback)
    {
        State.SceneUnloadedCallback = callback;
        Scenes.UnloadSceneAsync(sceneName);
    }

    public static Scene CreateScene(string sceneName) => Scenes.CreateScene(sceneName);

    public static bool SetActiveScene(Scene scene) => Scenes.SetActiveScene(scene);

    public static Scene? GetSceneByName(string sceneName) => Scenes.GetSceneByName(sceneName);

    public static int GetSceneCount() => Scenes.SceneCount;

    public static Scene GetSceneAt(int index) => Scenes.GetSceneAt(index);

    public static void MoveGameObjectToScene(GameObject go, Scene scene) => Scenes.MoveGameObjectToScene(go, scene);

    /// <summary>The same, only when the named scene is loaded.</summary>
    public static void MoveGameObjectToScene(GameObject go, string sceneName)
    {
        if (Scenes.GetSceneByName(sceneName) is { } scene)
        {
            Scenes.MoveGameObjectToScene(go, scene);
        }
    }

    public static bool HasLoadedScene(string sceneName) => Scenes.GetSceneByName(sceneName) is { IsLoaded: true };

    /// <summary>Does nothing.</summary>
    public static void SetGlobalShadowDirAndShader(System.Numerics.Vector3 dir, bool isEnable)
    {
    }

    /// <summary>Does nothing.</summary>
    public static void SetGlobalShadowCameraEnable(bool isEnable)
    {
    }

    /// <summary>Sets the global shader colour "_ShadowColor".</summary>
    public static void SetGlobalShadowColor(float r, float g, float b, float a) =>
        Vorn.Engine.Assets.Shader.SetGlobalColor("_ShadowColor", new Vorn.Engine.Mathematics.Color(r, g, b, a));

    /// <summary>Light-probe blending on (or off) for every active skinned mesh renderer in the object and its children.</summary>
    public static void SetLightProbeEnable(GameObject go, bool enable)
    {
        Vorn.Engine.Rendering.SkinnedMeshRenderer[] renderers = go.GetComponentsInChildren<Vorn.Engine.Rendering.SkinnedMeshRenderer>();
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].LightProbeUsage = enable ? Vorn.Engine.Rendering.LightProbeUsage.BlendProbes : Vorn.Engine.Rendering.LightProbeUsage.Off;
        }
    }

    /// <summary>Asks the engine to recompute the environment's ambient and reflection lighting from the current settings.</summary>
    public static void UpdateEnvironment() => Vorn.Engine.Engine.RequireCurrent().Rendering.UpdateEnvironment();

    /// <summary>The first 2D collider overlapping the circle, or none.</summary>
    public static Vorn.Engine.Physics2D.Collider2D? OverlapCircle(System.Numerics.Vector2 point, float radius) =>
        Vorn.Engine.Physics2D.Physics2DWorld.Current.OverlapCircle(point, radius);

    /// <summary>Every 2D collider overlapping the circle.</summary>
    public static Vorn.Engine.Physics2D.Collider2D[] OverlapCircleAll(System.Numerics.Vector2 point, float radius) =>
        Vorn.Engine.Physics2D.Physics2DWorld.Current.OverlapCircleAll(point, radius);

    /// <summary>Every 2D collider overlapping the circle in the given layers.</summary>
    public static Vorn.Engine.Physics2D.Collider2D[] OverlapCircleAll(System.Numerics.Vector2 point, float radius, int layerMask) =>
        Vorn.Engine.Physics2D.Physics2DWorld.Current.OverlapCircleAll(point, radius, layerMask);

    /// <summary>The object of the collider of the nearest hit along the ray, or none.</summary>
    public static GameObject? RayCastIn3D(Ray ray) => RayCastIn3D(ray, float.PositiveInfinity, Vorn.Engine.Physics.PhysicsWorld.AllLayers);

    public static GameObject? RayCastIn3D(Ray ray, float maxDistance, int layerMask) =>
        Vorn.Engine.Physics.PhysicsWorld.Current.Raycast(ray, out Vorn.Engine.Physics.RaycastHit hit, maxDistance, layerMask) ? hit.GameObject : null;

    /// <summary>The object of the collider of every hit along the ray, in the engine's order.</summary>
    public static GameObject[] RayCastAllIn3D(Ray ray)
    {
        Vorn.Engine.Physics.RaycastHit[] hits = Vorn.Engine.Physics.PhysicsWorld.Current.RaycastAll(ray);
        var objects = new GameObject[hits.Length];
        for (int i = 0; i < hits.Length; i++)
        {
            objects[i] = hits[i].GameObject!;
        }

        return objects;
    }

    /// <summary>The engine's record of the nearest hit; all zero when nothing is hit.</summary>
    public static Vorn.Engine.Physics.RaycastHit RayCastHitInfo(Ray ray) =>
        Vorn.Engine.Physics.PhysicsWorld.Current.Raycast(ray, out Vorn.Engine.Physics.RaycastHit hit) ? hit : default;

    // overlapping loads save the slice once: saving the raised value would keep the slice raised for good
    private static void RaiseSlice()
    {
        SceneUtilsState state = State;
        Vorn.Engine.Platform.Application app = Vorn.Engine.Engine.RequireCurrent().Application;
        if (!state.SliceRaised)
        {
            state.AsyncUploadTimeSliceBackup = app.AsyncUploadTimeSlice;
            state.SliceRaised = true;
        }

        app.AsyncUploadTimeSlice = state.AsyncUploadTimeSliceLoadScene;
    }

    private static void Call(Action<Scene, LoadSceneMode>? callback, Scene scene, LoadSceneMode mode)
    {
        if (callback is not null && CallbackLiveness.IsLive(callback))
        {
            callback(scene, mode);
        }
    }

    /// <summary>The scene loader a bundle scene holds, and how many of its loads hold it.</summary>
    public sealed class LoaderRef
    {
        public LoaderRef(AbstractLoader loader, int count)
        {
            Loader = loader;
            Count = count;
        }

        public AbstractLoader Loader { get; }

        public int Count { get; set; }
    }
}
