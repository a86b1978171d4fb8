using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Vorn.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object tests as none: <see cref="IsAlive"/> is false, <c>if (obj)</c> is false, and
/// engine lookups skip it. Thread: main only; Debug builds fail loudly when a scene object, component
/// or transform is touched from another thread.
/// </summary>
public abstract class EngineObject
{
    private Engine? _engine;
    private string _name = string.Empty;
    private int _instanceId;

    /// <summary>Binds the object to <see cref="Engine.Current"/> (if any).</summary>
    protected EngineObject()
    {
        _engine = Engine.Current;
    }

    /// <summary>The engine that owns this object.</summary>
    public Engine Engine => _engine ?? throw new InvalidOperationException(
        $"{GetType().Name} '{Name}' belongs to no engine.");

    internal Engine? EngineOrNull => _engine;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>An id unique among the objects of one engine; never 0 once the object has an engine.</summary>
    public int InstanceId
    {
        get
        {
            if (_instanceId == 0 && _engine is not null)
            {
                _instanceId = _engine.NextInstanceId();
            }

            return _instanceId;
        }
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator true(EngineObject? obj) => IsAlive(obj);

    public static bool operator false(EngineObject? obj) => !IsAlive(obj);

    public static bool operator !(EngineObject? obj) => !IsAlive(obj);

    /// <summary>
    /// Destroys the object at the end of this frame, or once <paramref name="delay"/> scaled seconds have
    /// passed. It stays alive until then. Destroying a destroyed object or none does nothing.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj))
        {
            return;
        }

        obj.CheckMainThread();

        if (obj._engine is null)
        {
            obj.DestroyNow();
            return;
        }

        obj._engine.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now: every destroy handler has run when this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            obj.CheckMainThread();
            obj.DestroyNow();
        }
    }

    /// <summary>Keeps the object (for a component: its object) and its whole tree across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            obj.CheckMainThread();
            obj.KeepAcrossLoads();
        }
    }

    /// <summary>Fails when called off the owning engine's main thread; Debug builds only.</summary>
    [Conditional("DEBUG")]
    private protected void CheckMainThread() => _engine?.CheckMainThread(this);

    internal void BindEngine(Engine engine)
    {
        if (!ReferenceEquals(_engine, engine))
        {
            _engine = engine;
            _instanceId = 0;
        }
    }

    /// <summary>Releases what the object holds and marks it destroyed. Overrides call the base last.</summary>
    private protected virtual void DestroyNow() => IsDestroyed = true;

    private protected virtual void KeepAcrossLoads()
    {
    }

    public override string ToString() => IsDestroyed ? $"{Name} ({GetType().Name}, destroyed)" : $"{Name} ({GetType().Name})";
}
