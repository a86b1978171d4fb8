using System.Collections;
using System.Reflection;
using Vorn.Engine.Routines;

namespace Vorn.Engine.Scene;

/// <summary>
/// A component that can be switched on and off and gets the frame callbacks. The handlers run in this
/// order: <see cref="Component.Awake"/> (once), <see cref="OnEnable"/>, <see cref="Start"/> (once, deferred
/// until the behaviour is first enabled on an active object, and before its first frame callback), then
/// each frame <see cref="FixedUpdate"/> (per fixed step), <see cref="Update"/> and <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> when it or its object is switched off, and <see cref="Component.OnDestroy"/>
/// at the end. The engine calls only the frame callbacks a type overrides. Routines started on a
/// behaviour end when it is disabled, its object goes inactive, or either is destroyed.
/// Thread: main only.
/// </summary>
public abstract class Behaviour : Component
{
    internal const int UpdateSlot = 0;
    internal const int LateUpdateSlot = 1;
    internal const int FixedUpdateSlot = 2;
    internal const int PauseSlot = 3;
    internal const int QuitSlot = 4;

    private bool _enabled = true;
    private bool _live;
    private bool _started;
    private bool _startQueued;
    private CallbackKind _overrides;
    private bool _overridesKnown;
    private Coroutine? _firstRoutine;

    /// <summary>Index of this behaviour in each of the engine's callback lists (-1 when absent).</summary>
    internal CallbackSlots Slots;

    protected Behaviour()
    {
        ((Span<int>)Slots).Fill(-1);
    }

    /// <summary>Whether the behaviour wants to run. It runs when this is set and its object is active.</summary>
    public bool Enabled
    {
        get
        {
            CheckMainThread();
            return _enabled;
        }

        set
        {
            CheckMainThread();
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsDestroyed || Destroying || !Awakened)
            {
                return;
            }

            if (value)
            {
                if (GameObject.ActiveInHierarchy)
                {
                    Activate();
                }
            }
            else
            {
                Deactivate();
            }
        }
    }

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>
    /// Starts a routine: its first step runs before this returns; later steps run where its yields say
    /// (null: next frame; <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
    /// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>, a <see cref="CustomWait"/>,
    /// another <see cref="Coroutine"/>, or a nested <see cref="IEnumerator"/> that runs to its end first).
    /// On a behaviour that is not active and enabled nothing runs and the handle is already done.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        CheckMainThread();
        var coroutine = new Coroutine(this, routine);
        if (!_live)
        {
            Engine.Log(LogKind.Error,
                $"Routine {coroutine.Name} could not start: {Engine.Describe(this)} is not active and enabled.");
            coroutine.MarkStopped();
            return coroutine;
        }

        coroutine.NextInOwner = _firstRoutine;
        if (_firstRoutine is not null)
        {
            _firstRoutine.PreviousInOwner = coroutine;
        }

        _firstRoutine = coroutine;
        Engine.Routines.Start(coroutine);
        return coroutine;
    }

    /// <summary>Stops a routine of this behaviour; a finished or foreign one is ignored.</summary>
    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && ReferenceEquals(coroutine.Owner, this))
        {
            coroutine.Stop();
        }
    }

    /// <summary>Stops the running routine of this behaviour that was started with <paramref name="routine"/>.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        for (Coroutine? c = _firstRoutine; c is not null; c = c.NextInOwner)
        {
            if (ReferenceEquals(c.Root, routine))
            {
                c.Stop();
                return;
            }
        }
    }

    public void StopAllCoroutines()
    {
        while (_firstRoutine is not null)
        {
            _firstRoutine.Stop();
        }
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void InvokeApplicationQuit() => OnApplicationQuit();

    internal void Unlink(Coroutine coroutine)
    {
        if (coroutine.PreviousInOwner is not null)
        {
            coroutine.PreviousInOwner.NextInOwner = coroutine.NextInOwner;
        }
        else if (ReferenceEquals(_firstRoutine, coroutine))
        {
            _firstRoutine = coroutine.NextInOwner;
        }

        if (coroutine.NextInOwner is not null)
        {
            coroutine.NextInOwner.PreviousInOwner = coroutine.PreviousInOwner;
        }

        coroutine.NextInOwner = null;
        coroutine.PreviousInOwner = null;
    }

    internal override void Activate()
    {
        if (_live || !_enabled || IsDestroyed || Destroying)
        {
            return;
        }

        _live = true;
        Engine engine = Engine;
        CallbackKind overrides = Overrides(engine);
        engine.Register(this, overrides & (CallbackKind.ApplicationPause | CallbackKind.ApplicationQuit));
        if (_started)
        {
            engine.Register(this, overrides);
        }
        else if (!_startQueued)
        {
            _startQueued = true;
            engine.QueueStart(this);
        }

        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            engine.LogCallbackException(this, nameof(OnEnable), e);
        }
    }

    internal override void Deactivate()
    {
        if (!_live)
        {
            return;
        }

        _live = false;
        Engine.Unregister(this);
        StopAllCoroutines();
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            Engine.LogCallbackException(this, nameof(OnDisable), e);
        }
    }

    internal void RunStart()
    {
        _startQueued = false;
        if (_started || !_live)
        {
            return;
        }

        _started = true;
        try
        {
            Start();
        }
        catch (Exception e)
        {
            Engine.LogCallbackException(this, nameof(Start), e);
        }

        if (_live)
        {
            Engine.Register(this, Overrides(Engine));
        }
    }

    internal override void ReleaseAfterDestroy() => StopAllCoroutines();

    internal static CallbackKind FindOverrides(Type type)
    {
        var kinds = CallbackKind.None;
        if (Overrides(type, nameof(Update), Type.EmptyTypes))
        {
            kinds |= CallbackKind.Update;
        }

        if (Overrides(type, nameof(LateUpdate), Type.EmptyTypes))
        {
            kinds |= CallbackKind.LateUpdate;
        }

        if (Overrides(type, nameof(FixedUpdate), Type.EmptyTypes))
        {
            kinds |= CallbackKind.FixedUpdate;
        }

        if (Overrides(type, nameof(OnApplicationPause), [typeof(bool)]))
        {
            kinds |= CallbackKind.ApplicationPause;
        }

        if (Overrides(type, nameof(OnApplicationQuit), Type.EmptyTypes))
        {
            kinds |= CallbackKind.ApplicationQuit;
        }

        return kinds;
    }

    private CallbackKind Overrides(Engine engine)
    {
        if (!_overridesKnown)
        {
            _overrides = engine.OverridesOf(GetType());
            _overridesKnown = true;
        }

        return _overrides;
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
            | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? method = t.GetMethod(name, flags, null, parameters, null);
            if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}
