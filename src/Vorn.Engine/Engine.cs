using System.Diagnostics;
using Vorn.Engine.Routines;
using Vorn.Engine.Scene;
using Vorn.Engine.Threading;
using Vorn.Engine.Timing;

namespace Vorn.Engine;

/// <summary>
/// One running engine: its scenes and objects, time, frame loop, routines and main-thread queue.
/// Nothing of it is process-wide, so tests can run engines side by side. Creating an engine makes it
/// <see cref="Current"/> in the creating flow (thread or async flow); <see cref="Enter"/> makes it current
/// elsewhere. Objects created with <c>new</c> join the current engine and keep it.
/// Thread: main only (the thread that created it), except <see cref="MainThread"/>'s posting.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static readonly AsyncLocal<Engine?> s_current = new();

    private readonly Engine? _previous;
    private readonly Dictionary<Type, CallbackKind> _overrides = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<PendingDestroy> _pendingDestroy = new();
    private int _lastInstanceId;
    private int _sceneStamp;
    private bool _quitting;

    /// <param name="clock">Real time for the loop; the system clock when none is given.</param>
    public Engine(IEngineClock? clock = null)
    {
        LogSink = WriteToLogStream;
        Clock = clock ?? new StopwatchClock();
        Time = new EngineTime(Clock);
        MainThreadId = Environment.CurrentManagedThreadId;
        MainThread = new MainThreadQueue();
        Routines = new RoutineScheduler(this);
        _previous = s_current.Value;
        s_current.Value = this;
        Scenes = new SceneManager(this);
    }

    /// <summary>The engine of the current thread or async flow, or none.</summary>
    public static Engine? Current => s_current.Value;

    public IEngineClock Clock { get; }

    public EngineTime Time { get; }

    public SceneManager Scenes { get; }

    /// <summary>Work handed over from other threads; drained once per frame after input.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>The managed id of the thread that runs the frames.</summary>
    public int MainThreadId { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>
    /// Where engine messages go (errors in components, routines and hooks, misuse warnings).
    /// Writes to the engine's log stream by default, so its hooks see them. May be called from the main
    /// thread only.
    /// </summary>
    public Action<LogKind, string> LogSink { get; set; }

    /// <summary>True once <see cref="Quit"/> has begun.</summary>
    public bool IsQuitting => _quitting;

    public bool IsDisposed { get; private set; }

    internal RoutineScheduler Routines { get; }

    internal static void SetCurrent(Engine? engine) => s_current.Value = engine;

    /// <summary>The current engine; throws when there is none.</summary>
    public static Engine RequireCurrent() => s_current.Value ?? throw new InvalidOperationException(
        "No engine is current: create an Engine or call Enter() on one first.");

    /// <summary>Makes this engine current until the returned scope is disposed.</summary>
    public EngineScope Enter()
    {
        ThrowIfDisposed();
        var scope = new EngineScope(s_current.Value);
        s_current.Value = this;
        return scope;
    }

    /// <summary>
    /// Fails loudly when the caller is not on the main thread. Debug builds only: the calls vanish from
    /// Release builds, so frames and the object model pay nothing there.
    /// </summary>
    /// <param name="user">What was touched; turned into text only when the check fails.</param>
    [Conditional("DEBUG")]
    internal void CheckMainThread(object user)
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
        {
            throw new InvalidOperationException(
                $"{user} was used on thread {Environment.CurrentManagedThreadId}, but the engine's objects belong to " +
                $"its main thread {MainThreadId}; hand the work over through Engine.MainThread.");
        }
    }

    /// <summary>Moves the main thread to the calling thread (a backend that runs frames on its own thread).</summary>
    public void BindMainThread() => MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Tells every enabled behaviour that the application was paused (true) or resumed (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        ThrowIfDisposed();
        RunList<PauseInvoker, bool>(_pauseList, paused);
    }

    /// <summary>
    /// Quits: every enabled behaviour hears about it, then every object is destroyed (disable and destroy
    /// handlers run). Runs once; disposing an engine that has not quit quits it.
    /// </summary>
    public void Quit()
    {
        if (_quitting)
        {
            return;
        }

        _quitting = true;
        RunList<QuitInvoker, bool>(_quitList, false);
        Scenes.DestroyAll();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Quit();
        IsDisposed = true;
        DisposeAssets();
        if (ReferenceEquals(s_current.Value, this))
        {
            s_current.Value = _previous is { IsDisposed: false } ? _previous : null;
        }
    }

    internal int NextInstanceId() => ++_lastInstanceId;

    /// <summary>
    /// Grows with the <see cref="Scene.GameObject.StateStamp"/> of each of the engine's scene objects: while it
    /// stands still, no object went on or off, moved to another parent or gained or lost a component.
    /// </summary>
    public int SceneStamp => _sceneStamp;

    internal void TouchSceneState() => _sceneStamp++;

    internal void Log(LogKind kind, string message)
    {
        try
        {
            LogSink(kind, message);
        }
        catch (Exception e)
        {
            WriteToStandardError(LogKind.Exception, $"Log sink failed: {e}");
            WriteToStandardError(kind, message);
        }
    }

    internal void LogCallbackException(Component component, string callback, Exception e) =>
        Log(LogKind.Exception, $"{callback} of {Describe(component)} failed: {e}");

    internal static string Describe(Component component)
    {
        GameObject? owner = component.GameObjectOrNull;
        return $"{owner?.Name ?? "(no object)"} ({component.GetType().Name})";
    }

    /// <summary>Which frame callbacks a behaviour type overrides; looked up once per type.</summary>
    internal CallbackKind OverridesOf(Type type)
    {
        if (!_overrides.TryGetValue(type, out CallbackKind kinds))
        {
            kinds = Behaviour.FindOverrides(type);
            _overrides.Add(type, kinds);
        }

        return kinds;
    }

    internal void QueueStart(Behaviour behaviour) => _pendingStart.Add(behaviour);

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        // a second destroy of the same object adds another entry; whichever comes due first wins
        double due = delay > 0f ? Time.FrameTimeAsDouble + delay : double.NegativeInfinity;
        _pendingDestroy.Add(new PendingDestroy(obj, due));
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    private static void WriteToStandardError(LogKind kind, string message) =>
        Console.Error.WriteLine(kind == LogKind.Log ? message : $"{kind}: {message}");

    private readonly record struct PendingDestroy(EngineObject Target, double Due);
}
