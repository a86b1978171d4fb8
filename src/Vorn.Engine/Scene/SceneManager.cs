using Vorn.Engine.Events;

namespace Vorn.Engine.Scene;

/// <summary>
/// The scenes of one engine: the active scene that new objects join, loading a scene by name, and the
/// scene of objects kept across loads. Thread: main only.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds objects kept across loads.</summary>
    public const string KeptSceneName = "DontDestroyOnLoad";

    private readonly Engine _engine;
    private readonly List<Scene> _loaded = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private Scene? _kept;
    private Scene? _activeOutsideFill;
    private int _lastHandle;

    internal SceneManager(Engine engine, string firstSceneName = "Untitled")
    {
        _engine = engine;
        ActiveScene = NewScene(firstSceneName);
        _loaded.Add(ActiveScene);
    }

    /// <summary>Raised after a scene has loaded and its builder (if any) has run, with the mode of the load.</summary>
    public event EngineAction<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects are destroyed on a load or an unload.</summary>
    public event EngineAction<Scene>? SceneUnloaded;

    /// <summary>Raised when another scene becomes the active one, with the one before (none when it is gone) and the new one.</summary>
    public event EngineAction<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects join.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Loaded scenes, not counting the scene of kept objects.</summary>
    public int SceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    public Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < _loaded.Count; i++)
        {
            if (_loaded[i].Name == name)
            {
                return _loaded[i];
            }
        }

        return null;
    }

    /// <summary>Registers what builds the objects of the scene called <paramref name="name"/>.</summary>
    public void RegisterBuilder(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    /// <summary>
    /// Loads the scene called <paramref name="name"/>, now. <see cref="LoadSceneMode.Single"/> first destroys
    /// every object not kept across loads and makes the new scene active; <see cref="LoadSceneMode.Additive"/>
    /// adds it beside the loaded ones. Its objects come from the builder registered under the name, else from
    /// the scene of that name in an open bundle; with neither the scene is empty.
    /// </summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = NewScene(name);
        if (mode == LoadSceneMode.Single)
        {
            var unloaded = new List<Scene>(_loaded);
            _loaded.Clear();
            _loaded.Add(scene);
            Scene previous = Activate(scene);
            for (int i = 0; i < unloaded.Count; i++)
            {
                DestroyRoots(unloaded[i]);
                unloaded[i].IsLoaded = false;
            }

            for (int i = 0; i < unloaded.Count; i++)
            {
                Raise(SceneUnloaded, unloaded[i], nameof(SceneUnloaded));
            }

            RaiseActiveChanged(previous, scene);
        }
        else
        {
            _loaded.Add(scene);
        }

        Fill(scene);
        if (SceneLoaded is { } loaded)
        {
            foreach (EngineAction<Scene, LoadSceneMode> handler in loaded.GetInvocationList())
            {
                try
                {
                    handler(scene, mode);
                }
                catch (Exception e)
                {
                    _engine.Log(LogKind.Exception, $"{nameof(SceneLoaded)} handler failed: {e}");
                }
            }
        }

        return scene;
    }

    /// <summary>Starts a load that happens at the next drain of the main-thread queue (the next frame).</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var operation = new SceneOperation(name);
        _engine.MainThread.Post(state =>
        {
            var (manager, op, m) = ((SceneManager, SceneOperation, LoadSceneMode))state!;
            op.Finish(manager.LoadScene(op.SceneName, m));
        }, (this, operation, mode));
        return operation;
    }

    /// <summary>
    /// Starts the unload of the loaded scene of that name (at the next drain of the main-thread queue): its
    /// objects are destroyed and <see cref="SceneUnloaded"/> is raised. None when no such scene is loaded or
    /// it is the only one.
    /// </summary>
    public SceneOperation? UnloadSceneAsync(string name)
    {
        Scene? scene = GetSceneByName(name);
        if (scene is null || _loaded.Count < 2)
        {
            return null;
        }

        var operation = new SceneOperation(name);
        _engine.MainThread.Post(state =>
        {
            var (manager, op, s) = ((SceneManager, SceneOperation, Scene))state!;
            manager.Unload(s);
            op.Finish(s);
        }, (this, operation, scene));
        return operation;
    }

    /// <summary>A new empty scene beside the loaded ones.</summary>
    public Scene CreateScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = NewScene(name);
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>Makes a loaded scene the one new objects join; false for a scene that is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (scene is null || !_loaded.Contains(scene))
        {
            return false;
        }

        Scene previous = Activate(scene);
        if (!ReferenceEquals(previous, scene))
        {
            RaiseActiveChanged(previous, scene);
        }

        return true;
    }

    /// <summary>Moves a root object (with its tree) into a loaded scene.</summary>
    public void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(scene);
        GameObject root = go.Transform.Root.GameObject;
        if (!_loaded.Contains(scene) || ReferenceEquals(root.RootScene, scene))
        {
            return;
        }

        root.RootScene?.RemoveRoot(root);
        root.RootScene = scene;
        scene.AddRoot(root);
    }

    internal void KeepAcrossLoads(GameObject obj)
    {
        GameObject root = obj.Transform.Root.GameObject;
        _kept ??= NewScene(KeptSceneName);
        if (ReferenceEquals(root.RootScene, _kept))
        {
            return;
        }

        root.RootScene?.RemoveRoot(root);
        root.RootScene = _kept;
        _kept.AddRoot(root);
    }

    internal GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        GameObject? found = null;
        Visit(name, ref found, static (string n, GameObject go, ref GameObject? result) =>
        {
            if (!go.ActiveInHierarchy || !Matches(go, n))
            {
                return false;
            }

            result = go;
            return true;
        });
        return found;
    }

    internal GameObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        GameObject? found = null;
        Visit(tag, ref found, static (string t, GameObject go, ref GameObject? result) =>
        {
            if (!go.ActiveInHierarchy || !go.CompareTag(t))
            {
                return false;
            }

            result = go;
            return true;
        });
        return found;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var all = new List<GameObject>();
        ForEachLoaded(all, tag);
        return all.ToArray();
    }

    internal void DestroyAll()
    {
        for (int i = 0; i < _loaded.Count; i++)
        {
            DestroyRoots(_loaded[i]);
        }

        if (_kept is not null)
        {
            DestroyRoots(_kept);
        }
    }

    private Scene NewScene(string name) => new(name, ++_lastHandle);

    /// <summary>Makes <paramref name="scene"/> active; the one active before, as the world saw it (not the scene a fill lends the place to).</summary>
    private Scene Activate(Scene scene)
    {
        Scene previous = _activeOutsideFill ?? ActiveScene;
        ActiveScene = scene;
        if (_activeOutsideFill is not null)
        {
            _activeOutsideFill = scene;
        }

        return previous;
    }

    private void Unload(Scene scene)
    {
        if (!_loaded.Remove(scene))
        {
            return;
        }

        bool wasActive = ReferenceEquals(ActiveScene, scene);
        if (wasActive)
        {
            ActiveScene = _loaded[0];
        }

        DestroyRoots(scene);
        scene.IsLoaded = false;
        Raise(SceneUnloaded, scene, nameof(SceneUnloaded));
        if (wasActive)
        {
            RaiseActiveChanged(null, ActiveScene);
        }
    }

    // objects made while filling join the scene being filled; the world still sees the scene active before,
    // unless the builder makes another one active, which then stays
    private void Fill(Scene scene)
    {
        Scene? outerFill = _activeOutsideFill;
        Scene before = ActiveScene;
        Scene seen = outerFill ?? before;
        _activeOutsideFill = seen;
        ActiveScene = scene;
        try
        {
            if (_builders.TryGetValue(scene.Name, out Action<Scene>? builder))
            {
                builder(scene);
            }
            else if (_engine.HasBundles && _engine.Bundles.FindScene(scene.Name) is { } asset)
            {
                // one pass over all roots, so that a root's fields may refer into another root
                new Assets.TemplateInstantiator(_engine.ComponentTypes).InstantiateAll(asset.Roots);
            }
        }
        catch (Exception e)
        {
            _engine.Log(LogKind.Exception, $"Building scene {scene.Name} failed: {e}");
        }
        finally
        {
            Scene chosen = _activeOutsideFill ?? seen;
            _activeOutsideFill = outerFill is null ? null : chosen;
            if (outerFill is null)
            {
                if (_loaded.Contains(chosen))
                {
                    ActiveScene = chosen;
                }
            }
            else if (ReferenceEquals(chosen, seen) && ReferenceEquals(ActiveScene, scene) && _loaded.Contains(before))
            {
                // a scene loaded by another scene's builder: the rest of that builder's objects join its own scene
                ActiveScene = before;
            }
        }
    }

    private static void DestroyRoots(Scene scene)
    {
        // destroying a root takes it out of the list; handlers may add or remove others
        List<GameObject> roots = scene.Roots;
        while (roots.Count > 0)
        {
            GameObject root = roots[^1];
            EngineObject.DestroyImmediate(root);
            if (roots.Count > 0 && ReferenceEquals(roots[^1], root))
            {
                roots.RemoveAt(roots.Count - 1);
            }
        }
    }

    // each handler on its own: a failing one is logged and the ones after it still hear
    private void RaiseActiveChanged(Scene? previous, Scene next)
    {
        if (ActiveSceneChanged is not { } handlers)
        {
            return;
        }

        foreach (EngineAction<Scene?, Scene> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(previous, next);
            }
            catch (Exception e)
            {
                _engine.Log(LogKind.Exception, $"{nameof(ActiveSceneChanged)} handler failed: {e}");
            }
        }
    }

    private void Raise(EngineAction<Scene>? handlers, Scene scene, string name)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (EngineAction<Scene> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(scene);
            }
            catch (Exception e)
            {
                _engine.Log(LogKind.Exception, $"{name} handler failed: {e}");
            }
        }
    }

    private delegate bool Visitor(string key, GameObject go, ref GameObject? result);

    private void Visit(string key, ref GameObject? result, Visitor visitor)
    {
        for (int i = 0; i < _loaded.Count; i++)
        {
            if (VisitRoots(_loaded[i], key, ref result, visitor))
            {
                return;
            }
        }

        if (_kept is not null)
        {
            VisitRoots(_kept, key, ref result, visitor);
        }
    }

    private static bool VisitRoots(Scene scene, string key, ref GameObject? result, Visitor visitor)
    {
        List<GameObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (VisitTree(roots[i].Transform, key, ref result, visitor))
            {
                return true;
            }
        }

        return false;
    }

    private static bool VisitTree(Transform t, string key, ref GameObject? result, Visitor visitor)
    {
        if (visitor(key, t.GameObject, ref result))
        {
            return true;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            if (VisitTree(t.GetChild(i), key, ref result, visitor))
            {
                return true;
            }
        }

        return false;
    }

    private void ForEachLoaded(List<GameObject> all, string tag)
    {
        GameObject? unused = null;
        Visit(tag, ref unused, (string t, GameObject go, ref GameObject? _) =>
        {
            if (go.ActiveInHierarchy && go.CompareTag(t))
            {
                all.Add(go);
            }

            return false;
        });
    }

    // "a/b/c" matches an object named c whose parent is b and grandparent a; "/a/b" also needs a to be a root
    private static bool Matches(GameObject go, string path)
    {
        if (path.IndexOf('/') < 0)
        {
            return go.Name == path;
        }

        bool anchored = path.StartsWith('/');
        ReadOnlySpan<char> rest = anchored ? path.AsSpan(1) : path.AsSpan();
        Transform? t = go.Transform;
        while (rest.Length > 0)
        {
            int slash = rest.LastIndexOf('/');
            ReadOnlySpan<char> segment = slash < 0 ? rest : rest[(slash + 1)..];
            if (t is null || !segment.SequenceEqual(t.GameObject.Name))
            {
                return false;
            }

            t = t.Parent;
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[..slash];
        }

        return !anchored || t is null;
    }
}
