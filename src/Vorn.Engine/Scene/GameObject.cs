namespace Vorn.Engine.Scene;

/// <summary>
/// A scene object: a name, tag and layer, an active flag, a <see cref="Transform"/> that places it in
/// its parent's tree, and components. New objects join <see cref="Engine.Current"/>'s active scene as
/// roots. Thread: main only (checked in Debug builds).
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private string _name;
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _destroying;
    private int _stateStamp;

    /// <summary>Makes an active root object in the current engine's active scene.</summary>
    public GameObject(string name = "GameObject")
    {
        Engine engine = EngineOrNull ?? Engine.RequireCurrent();
        engine.CheckMainThread(nameof(GameObject) + " '" + name + "'");
        BindEngine(engine);
        _name = name ?? string.Empty;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        RootScene = engine.Scenes.ActiveScene;
        RootScene.AddRoot(this);
        _activeInHierarchy = true;
    }

    public override string Name
    {
        get => _name;
        set
        {
            CheckMainThread();
            _name = value ?? string.Empty;
        }
    }

    public Transform Transform { get; }

    public string Tag
    {
        get
        {
            CheckMainThread();
            return _tag;
        }

        set
        {
            CheckMainThread();
            _tag = string.IsNullOrEmpty(value) ? Untagged : value;
        }
    }

    /// <summary>Layer index, 0..31.</summary>
    public int Layer
    {
        get
        {
            CheckMainThread();
            return _layer;
        }

        set
        {
            CheckMainThread();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf
    {
        get
        {
            CheckMainThread();
            return _activeSelf;
        }
    }

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            CheckMainThread();
            return _activeInHierarchy;
        }
    }

    /// <summary>
    /// Grows whenever the object goes on or off in the hierarchy, moves to another parent, gains or loses a
    /// component, or a component changes a setting that others keep (a skinned renderer's root bone), so a
    /// reader that keeps the stamp beside what it found on the object knows when to look again. Every such
    /// change also grows <see cref="Engine.SceneStamp"/>.
    /// </summary>
    public int StateStamp => _stateStamp;

    /// <summary>The scene of the object's root.</summary>
    public Scene Scene => Transform.Root.GameObject.RootScene!;

    /// <summary>The scene holding this object while it is a root; none for a child.</summary>
    internal Scene? RootScene { get; set; }

    /// <summary>The template node the object was made from; none for an object made in code.</summary>
    internal Assets.TemplateNode? TemplateNode { get; set; }

    /// <summary>The template copy the object belongs to, beside <see cref="TemplateNode"/>.</summary>
    internal Assets.TemplateOrigin? Origin { get; set; }

    public int ComponentCount
    {
        get
        {
            CheckMainThread();
            return _components.Count;
        }
    }

    public bool CompareTag(string tag)
    {
        CheckMainThread();
        return string.Equals(_tag, tag, StringComparison.Ordinal);
    }

    /// <summary>
    /// Switches the object on or off. Enable and disable handlers of the object and its descendants run
    /// before this returns, parents first.
    /// </summary>
    public void SetActive(bool value)
    {
        CheckMainThread();
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)Add(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckMainThread();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }

        Component component;
        using (Engine.Enter())
        {
            component = (Component)Activator.CreateInstance(type)!;
        }

        return Add(component);
    }

    public Component GetComponentAt(int index)
    {
        CheckMainThread();
        return _components[index];
    }

    /// <summary>The first live component that is a T (derived types match).</summary>
    public T? GetComponent<T>() where T : class
    {
        CheckMainThread();
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckMainThread();
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first live component whose type has this name (the short name, or the full name).</summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        CheckMainThread();
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            Type type = c.GetType();
            if (!c.IsDestroyed && (type.Name == typeName || type.FullName == typeName))
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Appends the live components that are a T, in component order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        CheckMainThread();
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first T on this object or a descendant, depth first; inactive objects only if asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        CheckMainThread();
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        T? found = GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>Appends every T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        CheckMainThread();
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    /// <summary>The first T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        CheckMainThread();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            GameObject go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy)
            {
                continue;
            }

            T? found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the handler registered under <paramref name="method"/> on each live component of this object,
    /// in component order. With <see cref="SendMessageOptions.RequireReceiver"/>, finding none is logged as
    /// an error.
    /// </summary>
    public void SendMessage(string method, object? argument = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(method);
        CheckMainThread();
        if (IsDestroyed)
        {
            return;
        }

        bool received = false;
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c.IsDestroyed || !c.TryGetMessage(method, out MessageHandler handler))
            {
                continue;
            }

            received = true;
            try
            {
                handler.Invoke(argument);
            }
            catch (Exception e)
            {
                Engine.LogCallbackException(c, method, e);
            }
        }

        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Engine.Log(LogKind.Error, $"SendMessage {method} on {_name} found no receiver.");
        }
    }

    /// <summary>
    /// The first active object named <paramref name="name"/> in the current engine. A path with "/" matches
    /// an object by its ancestors' names, nearest last ("panel/button"); a leading "/" anchors it at a root.
    /// </summary>
    public static GameObject? Find(string name) => CurrentForLookup(nameof(Find)).Scenes.Find(name);

    /// <summary>The first active object with the tag in the current engine, or none.</summary>
    public static GameObject? FindWithTag(string tag) => CurrentForLookup(nameof(FindWithTag)).Scenes.FindWithTag(tag);

    /// <summary>Every active object with the tag in the current engine.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        CurrentForLookup(nameof(FindGameObjectsWithTag)).Scenes.FindAllWithTag(tag);

    private static Engine CurrentForLookup(string lookup)
    {
        Engine engine = Engine.RequireCurrent();
        engine.CheckMainThread(nameof(GameObject) + "." + lookup);
        return engine;
    }

    internal void RefreshActive()
    {
        Transform? parent = Transform.Parent;
        bool now = _activeSelf && !_destroying && !IsDestroyed
            && (parent is null || parent.GameObject._activeInHierarchy);
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        TouchState();

        // handlers may switch things again: stop as soon as this object's state moves on
        for (int i = 0; i < _components.Count && _activeInHierarchy == now;)
        {
            Component c = _components[i];
            if (!c.IsDestroyed)
            {
                if (now)
                {
                    c.RunAwake();
                    if (_activeInHierarchy)
                    {
                        c.Activate();
                    }
                }
                else
                {
                    c.Deactivate();
                }
            }

            i = NextIndex(_components, i, c);
        }

        Transform t = Transform;
        for (int i = 0; i < t.ChildCount;)
        {
            Transform child = t.GetChild(i);
            child.GameObject.RefreshActive();
            i = t.NextChildIndex(i, child);
        }
    }

    internal void DestroyComponent(Component component)
    {
        if (component is Transform)
        {
            Engine.Log(LogKind.Error, $"The transform of {_name} cannot be destroyed; destroy the object instead.");
            return;
        }

        if (component.Destroying)
        {
            return;
        }

        component.TearDown();

        // while the whole object goes, its list stays as it is for the walk that tears it down
        if (!_destroying)
        {
            _components.Remove(component);
        }
    }

    internal void TouchState()
    {
        _stateStamp++;
        EngineOrNull?.TouchSceneState();
    }

    internal void KeepAcrossLoadsFromComponent() => KeepAcrossLoads();

    private protected override void KeepAcrossLoads() => Engine.Scenes.KeepAcrossLoads(this);

    private protected override void DestroyNow()
    {
        if (_destroying)
        {
            return;
        }

        _destroying = true;
        RefreshActive();
        DestroyTree();
        Transform.DetachForDestroy();
    }

    private void DestroyTree()
    {
        _destroying = true;

        // the object's own destroy handlers first, then its children's
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].TearDown();
        }

        Transform t = Transform;
        for (int i = 0; i < t.ChildCount;)
        {
            Transform child = t.GetChild(i);
            if (!child.GameObject._destroying)
            {
                child.GameObject.DestroyTree();
            }

            i = t.NextChildIndex(i, child);
        }

        _activeInHierarchy = false;
        IsDestroyed = true;
        TouchState();
    }

    /// <summary>The next index to visit after <paramref name="visited"/> at <paramref name="index"/>; the same index when a handler took it out.</summary>
    private static int NextIndex(List<Component> list, int index, Component visited) =>
        index < list.Count && ReferenceEquals(list[index], visited) ? index + 1 : index;

    private Component Add(Component component)
    {
        CheckMainThread();
        if (IsDestroyed || _destroying)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object {_name}.");
        }

        component.Attach(this);
        _components.Add(component);
        TouchState();
        if (_activeInHierarchy)
        {
            component.RunAwake();
            if (_activeInHierarchy && !component.IsDestroyed)
            {
                component.Activate();
            }
        }

        return component;
    }
}
