namespace Vorn.Engine.Scene;

/// <summary>
/// A part attached to a <see cref="GameObject"/>. Components are made by
/// <see cref="GameObject.AddComponent{T}"/>, never on their own. <see cref="Awake"/> runs once, when the
/// component is added to an active object or its object first becomes active; <see cref="OnDestroy"/>
/// runs when it (or its object) is destroyed, if <see cref="Awake"/> ran. Thread: main only (checked in
/// Debug builds).
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private Dictionary<string, MessageHandler>? _messages;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject
    {
        get
        {
            CheckMainThread();
            return _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
        }
    }

    public Transform Transform => GameObject.Transform;

    /// <summary>The object's name.</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    internal GameObject? GameObjectOrNull => _gameObject;

    internal bool Awakened { get; private set; }

    internal bool Destroying { get; private set; }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public Component? GetComponent(string typeName) => GameObject.GetComponent(typeName);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Calls the handlers named <paramref name="method"/> on this component's object.</summary>
    public void SendMessage(string method, object? argument = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        GameObject.SendMessage(method, argument, options);

    /// <summary>Runs once, when the component first becomes part of an active object.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Runs when the component or its object is destroyed, if <see cref="Awake"/> ran.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Runs once when the component or its object is destroyed, after <see cref="OnDestroy"/>, also for a
    /// component whose object never became active: the place to give back what must never be left held.
    /// </summary>
    protected virtual void OnTeardown()
    {
    }

    /// <summary>Registers the handler that <see cref="GameObject.SendMessage"/> calls for <paramref name="method"/>.</summary>
    protected void RegisterMessage(string method, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        SetMessage(method, new MessageHandler(handler, null));
    }

    /// <summary>Registers a handler that takes the message's argument.</summary>
    protected void RegisterMessage(string method, Action<object?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        SetMessage(method, new MessageHandler(null, handler));
    }

    protected void UnregisterMessage(string method) => _messages?.Remove(method);

    internal bool TryGetMessage(string method, out MessageHandler handler)
    {
        if (_messages is null)
        {
            handler = default;
            return false;
        }

        return _messages.TryGetValue(method, out handler);
    }

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        BindEngine(owner.Engine);
    }

    internal void RunAwake()
    {
        if (Awakened)
        {
            return;
        }

        Awakened = true;
        try
        {
            Awake();
        }
        catch (Exception e)
        {
            Engine.LogCallbackException(this, nameof(Awake), e);
        }
    }

    /// <summary>Turns the component off as its object goes inactive or away.</summary>
    internal virtual void Deactivate()
    {
    }

    /// <summary>Turns the component on as its object becomes active (after <see cref="Awake"/>).</summary>
    internal virtual void Activate()
    {
    }

    /// <summary>Disable and destroy handlers, then marks the component destroyed; it stays in its object's list.</summary>
    internal void TearDown()
    {
        if (Destroying)
        {
            return;
        }

        Destroying = true;
        Deactivate();
        if (Awakened)
        {
            try
            {
                OnDestroy();
            }
            catch (Exception e)
            {
                Engine.LogCallbackException(this, nameof(OnDestroy), e);
            }
        }

        try
        {
            OnTeardown();
        }
        catch (Exception e)
        {
            Engine.LogCallbackException(this, nameof(OnTeardown), e);
        }

        ReleaseAfterDestroy();
        IsDestroyed = true;
        _gameObject?.TouchState();
    }

    /// <summary>Last chance to drop references once the destroy handler ran.</summary>
    internal virtual void ReleaseAfterDestroy()
    {
    }

    private protected override void DestroyNow()
    {
        if (_gameObject is null)
        {
            IsDestroyed = true;
            return;
        }

        _gameObject.DestroyComponent(this);
    }

    private protected override void KeepAcrossLoads() => _gameObject?.KeepAcrossLoadsFromComponent();

    private void SetMessage(string method, MessageHandler handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        _messages ??= new Dictionary<string, MessageHandler>(StringComparer.Ordinal);
        _messages[method] = handler;
    }
}
