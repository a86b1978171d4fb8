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
    private int _lastHandle;

    internal SceneManager(Engine engine, string firstSceneName = "Untitled")
    {
        _engine = engine;
        ActiveScene = NewScene(firstSceneName);
        _loaded.Add(ActiveScene);
    }

    /// <summary>Raised after a scene has loaded and its builder (if any) has run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene's objects are destroyed on a load.</summary>
    public event Action<Scene>? SceneUnloaded;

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
    /// Replaces the loaded scenes with the scene called <paramref name="name"/>, now: every object not
    /// kept across loads is destroyed (its handlers run), then the new scene becomes active and its
    /// builder, if one is registered, creates its objects. With no builder the scene is empty.
    /// </summary>
    public Scene LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var unloaded = new List<Scene>(_loaded);
        _loaded.Clear();
        var scene = NewScene(name);
        _loaded.Add(scene);
        ActiveScene = scene;

        for (int i = 0; i < unloaded.Count; i++)
        {
            DestroyRoots(unloaded[i]);
            unloaded[i].IsLoaded = false;
        }

        for (int i = 0; i < unloaded.Count; i++)
        {
            Raise(SceneUnloaded, unloaded[i], nameof(SceneUnloaded));
        }

        if (_builders.TryGetValue(name, out Action<Scene>? builder))
        {
            try
            {
                builder(scene);
            }
            catch (Exception e)
            {
                _engine.Log(LogKind.Exception, $"Building scene {name} failed: {e}");
            }
        }

        Raise(SceneLoaded, scene, nameof(SceneLoaded));
        return scene;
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

    private void Raise(Action<Scene>? handler, Scene scene, string name)
    {
        try
        {
            handler?.Invoke(scene);
        }
        catch (Exception e)
        {
            _engine.Log(LogKind.Exception, $"{name} handler failed: {e}");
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
