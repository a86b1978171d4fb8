using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Resources;

namespace Vorn.Script;

/// <summary>
/// The script host: creates, owns, restarts and disposes of the Lua state in which the game's scripts run,
/// forwards pause, screen-size and quit events to script globals and offers calls into script globals by
/// name. Every call tolerates a missing state or global.
/// </summary>
/// <remarks>
/// Thread: main only, except <see cref="ReportLogEntry"/>. The single host belongs to the core context it
/// was created in: <see cref="Instance"/> is the host of <see cref="CoreContext.Current"/>, so contexts side
/// by side (parallel tests) each have their own. While it lives it is the context's error reporter.
/// </remarks>
public sealed class LuaManager : ScriptBehaviour
{
    public const string MainName = "main";
    public const string ProfilerModule = "vorn.profiler";

    private const string Banner = "=============================== LUA STATUS ===============================";

    private readonly List<Action<LuaState>> _binders = [];
    private string _mainScript = MainName;
    private readonly ScriptSources _sources = new();
    private LuaState? _luaState;
    private ScriptLooper? _luaLooper;
    private LuaTable? _profiler;
    private Action<string>? _runtimeLog;
    private LuaErrorReporter? _reporter;
    private CoreContext? _context;
    private bool _quitting;

    /// <summary>The host of the current engine, or none (before the first scene, after quitting).</summary>
    public static LuaManager? Instance => CoreContext.Current.Startup.ScriptHost;

    /// <summary>
    /// Registration steps run in order on every new state before the search paths are added: the class
    /// bindings, then the delegate factory. The empty module "vorn" is added after them.
    /// </summary>
    public IList<Action<LuaState>> Binders => _binders;

    /// <summary>
    /// The script file run at start before the global "main" is called: "main" unless the client is pointed at
    /// another entry (such as the sample game's "sample"), which then defines the global "main" itself.
    /// </summary>
    public string MainScript
    {
        get => _mainScript;
        set => _mainScript = string.IsNullOrWhiteSpace(value) ? MainName : value;
    }

    /// <summary>Drops delegate-cache entries whose delegates are gone; set by the delegate factory.</summary>
    public Action<LuaState>? DelegateMapRefresher { get; set; }

    /// <summary>The runtime's logger (script print, missing globals); the engine log at information level by default.</summary>
    public Action<string> RuntimeLog
    {
        get => _runtimeLog ??= static text => CoreContext.Current.EngineLog.Log(text);
        set => _runtimeLog = value;
    }

    /// <summary>Script errors and engine error entries on their way to "__G__TRACKBACK_ERROR__".</summary>
    public LuaErrorReporter Reporter => _reporter ??= new LuaErrorReporter(GetLuaState, IsOnMainThread, LogRuntime);

    public LuaState? GetLuaState() => _luaState is { IsDisposed: false } state ? state : null;

    public ScriptLooper? GetLuaLooper() => _luaLooper;

    /// <summary>
    /// Builds a fresh state and starts the scripts: modules, bindings, search paths, flags, looper, "main".
    /// Says how far it came: not started when the bindings or the looper failed; main failed when the file
    /// "main" did not run or its global "main" is missing or raised an error (each reported as the error
    /// policy says, and the scripts stay in charge).
    /// </summary>
    public ScriptStart StartInit()
    {
        ClearLua();
        LuaState state = new(ReportScriptError, LogRuntime)
        {
            ObjectLiveness = static o => o is not EngineObject e || !e.IsDestroyed,
        };
        _luaState = state;
        state.FileReader = _sources.Read;
        state.DatabaseFolder = VORNDef.DataPath;
        if (!Bind(state))
        {
            return ScriptStart.NotStarted;
        }

        if (LuaConst.openLuaDebugger)
        {
            OpenRemoteDebugger(state, "localhost");
        }

        for (int i = 0; i < LuaConst.SearchFolders.Count; i++)
        {
            state.AddSearchPath(LuaConst.SearchFolders[i]);
        }

        state.Start(LuaConst.BuildFlags);
        if (!StartLooper(state))
        {
            return ScriptStart.NotStarted;
        }

        bool ran = state.DoFile(_mainScript);

        // main may have destroyed the host or restarted the scripts: then the start is out of this call's hands
        if (!state.IsDisposed)
        {
            ran = CallMain(state) && ran;
        }

        return ran ? ScriptStart.Started : ScriptStart.MainFailed;
    }

    /// <summary>
    /// The remote debugging hook: adds the tool's folder to the search paths and tells the scripts the host
    /// (the global "DebugServerIp"); false, with a warning, when the tool's folder is missing.
    /// </summary>
    public static bool OpenRemoteDebugger(LuaState state, string host)
    {
        ArgumentNullException.ThrowIfNull(state);
        string dir = LuaConst.RemoteDebugDir;
        if (!Directory.Exists(dir))
        {
            VORNLog.Warning("NSLua", "the remote debugging tool is not installed, or its folder setting is wrong: {0}", dir);
            return false;
        }

        state.AddSearchPath(dir);

        // the host goes in as a value, never spliced into a chunk
        state.SetGlobal("DebugServerIp", host);
        return true;
    }

    /// <summary>Back to no state, calling no script function.</summary>
    public void Reset() => ClearLua();

    /// <summary>Writes the runtime's status between two banner lines.</summary>
    public void Run()
    {
        var log = CoreContext.Current.EngineLog;
        log.Log(Banner);
        log.Log(FileUtils.GetLuaStatus());
        log.Log(Banner);
    }

    public void DoFile(string name) => GetLuaState()?.DoFile(name);

    /// <summary>Requires a module by name (the name is passed as an argument, never spliced into source).</summary>
    public void LoadScript(string name) => Guarded(nameof(LoadScript), name, static (state, n) => state.Require(n));

    /// <summary>Runs a chunk; errors are reported to the scripts and never reach the caller.</summary>
    public void SafeDoString(string text) => Guarded(nameof(SafeDoString), text, static (state, t) => state.DoString(t));

    /// <summary>
    /// Calls a script function (a dotted name reaches into tables): 1 to 5 values as separate arguments,
    /// otherwise the whole array as one argument. Results are dropped; a missing function is logged.
    /// </summary>
    public void CallFunction(string name, params object?[] args)
    {
        using LuaFunction? f = Lookup(name);
        if (f is null)
        {
            return;
        }

        switch (args.Length)
        {
            case 1: f.Call(args[0]); break;
            case 2: f.Call(args[0], args[1]); break;
            case 3: f.Call(args[0], args[1], args[2]); break;
            case 4: f.Call(args[0], args[1], args[2], args[3]); break;
            case 5: f.Call(args[0], args[1], args[2], args[3], args[4]); break;
            default: f.Call(args); break;
        }
    }

    /// <summary>
    /// Calls a script function and returns its first result as <typeparamref name="R"/>: 1 to 5 values as
    /// separate arguments, otherwise none. The empty value without a state or function, or after an error.
    /// </summary>
    public R? InvokeFunction<R>(string name, params object?[] args)
    {
        using LuaFunction? f = Lookup(name);
        if (f is null)
        {
            return default;
        }

        switch (args.Length)
        {
            case 1: return f.Invoke<object?, R>(args[0]);
            case 2: return f.Invoke<object?, object?, R>(args[0], args[1]);
            case 3: return f.Invoke<object?, object?, object?, R>(args[0], args[1], args[2]);
            case 4: return f.Invoke<object?, object?, object?, object?, R>(args[0], args[1], args[2], args[3]);
            case 5: return f.Invoke<object?, object?, object?, object?, object?, R>(args[0], args[1], args[2], args[3], args[4]);
            default:
                if (args.Length > 5)
                {
                    LogRuntime("Lua function " + name + " called without its " + args.Length + " arguments");
                }

                return f.Invoke<R>();
        }
    }

    /// <summary>One full collection cycle of the Lua heap.</summary>
    public void LuaGC() => GetLuaState()?.FullGc();

    public void RefreshDelegateMap()
    {
        if (GetLuaState() is { } state)
        {
            DelegateMapRefresher?.Invoke(state);
        }
    }

    /// <summary>Loads the script profiler module and calls its "start" with the module.</summary>
    public void AttachProfiler()
    {
        if (_profiler is { IsAlive: true } || GetLuaState() is not { } state)
        {
            return;
        }

        using LuaFunction? require = state.GetFunction("require");
        _profiler = require?.Invoke<string, LuaTable>(ProfilerModule);
        if (_profiler is null)
        {
            return;
        }

        using LuaFunction? start = _profiler.Get("start") as LuaFunction;
        start?.Call(_profiler);
    }

    /// <summary>Calls the profiler's "stop" with the module and lets it go.</summary>
    public void DetachProfiler()
    {
        LuaTable? profiler = _profiler;
        _profiler = null;
        if (profiler is not { IsAlive: true })
        {
            return;
        }

        using (LuaFunction? stop = profiler.Get("stop") as LuaFunction)
        {
            stop?.Call(profiler);
        }

        profiler.Dispose();
    }

    /// <summary>The screen grew by <paramref name="deltaW"/> and <paramref name="deltaH"/> pixels (may be negative).</summary>
    public void OnScreenResize(int deltaW, int deltaH) => CallGlobal("OnScreenResize", deltaW, deltaH);

    /// <summary>An error or exception entry of the engine log; queued for the next frame off the main thread. Any thread.</summary>
    public void ReportLogEntry(string text, string stackTrace) => Reporter.ReportLogEntry(text, stackTrace);

    /// <summary>
    /// The quit sequence: "OnApplicationQuit" while the state still exists, then the state goes. A script
    /// may destroy the host from inside: the state then closes once the script has returned.
    /// </summary>
    public void Destroy()
    {
        if (GetLuaState() is null)
        {
            return;
        }

        // "OnApplicationQuit" itself may destroy the host, which quits again
        if (!_quitting)
        {
            _quitting = true;
            try
            {
                CallGlobal("OnApplicationQuit");
            }
            finally
            {
                _quitting = false;
            }
        }

        DetachProfiler();
        ClearLua();
        Forget();
    }

    protected override void Awake()
    {
        _context = CoreContext.Current;
        _context.Startup.ScriptHost = this;

        // made here, before another thread can report through the context
        _reporter = new LuaErrorReporter(GetLuaState, IsOnMainThread, LogRuntime);
        _context.ErrorReporter = ReportLogEntry;
    }

    protected override void Update() => _reporter?.DeliverQueued();

    protected override void OnApplicationPause(bool paused) => CallGlobal("OnApplicationPause", paused);

    protected override void OnApplicationQuit()
    {
        Destroy();
        GC.Collect();
    }

    protected override void OnDestroy()
    {
        Destroy();
        ClearLua();

        // never leave a destroyed host behind as the instance
        Forget();
    }

    /// <summary>Runs a state operation when there is a state; an exception that still escapes is logged once.</summary>
    private void Guarded(string operation, string text, Action<LuaState, string> run)
    {
        LuaState? state = GetLuaState();
        if (state is null)
        {
            return;
        }

        try
        {
            run(state, text);
        }
        catch (Exception e)
        {
            VORNLog.Error(nameof(LuaManager), "{0} failed: {1}", operation, e.Message);
        }
    }

    private bool Bind(LuaState state)
    {
        try
        {
            for (int i = 0; i < _binders.Count; i++)
            {
                _binders[i](state);
            }

            ManualBinder.Register(state);
            return true;
        }
        catch (Exception e)
        {
            // the error line reaches the scripts' handler through the log hook; the start stops here
            VORNLog.LogException(nameof(LuaManager), e);
            return false;
        }
    }

    private bool StartLooper(LuaState state)
    {
        ScriptLooper looper = GameObject.GetComponent<ScriptLooper>() ?? GameObject.AddComponent<ScriptLooper>();
        if (!looper.StartLooper(state))
        {
            EngineObject.DestroyImmediate(looper);
            return false;
        }

        _luaLooper = looper;
        return true;
    }

    private bool CallMain(LuaState state)
    {
        using LuaFunction? main = state.GetFunction(MainName);
        if (main is null)
        {
            LogRuntime("Lua function " + MainName + " not exists");
            return false;
        }

        return main.Call();
    }

    private LuaFunction? Lookup(string name)
    {
        LuaState? state = GetLuaState();
        if (state is null)
        {
            return null;
        }

        LuaFunction? f = state.GetFunction(name);
        if (f is null)
        {
            LogRuntime("Lua function " + name + " not exists");
        }

        return f;
    }

    /// <summary>Calls a script global that may be missing; silent then.</summary>
    private void CallGlobal(string name)
    {
        using LuaFunction? f = GetLuaState()?.GetFunction(name);
        f?.Call();
    }

    private void CallGlobal<T1>(string name, T1 a1)
    {
        using LuaFunction? f = GetLuaState()?.GetFunction(name);
        f?.Call(a1);
    }

    private void CallGlobal<T1, T2>(string name, T1 a1, T2 a2)
    {
        using LuaFunction? f = GetLuaState()?.GetFunction(name);
        f?.Call(a1, a2);
    }

    private void ClearLua()
    {
        if (_luaLooper is not null)
        {
            EngineObject.DestroyImmediate(_luaLooper);
            _luaLooper = null;
        }

        _profiler = null;
        LuaState? state = _luaState;
        _luaState = null;
        _reporter?.Clear();
        state?.Dispose();
        _sources.Clear();
    }

    // a script's error names the copy of the script that ran, the package's or the data folder's
    private void ReportScriptError(string message, string stackTrace) => Reporter.ReportRuntimeError(_sources.Annotate(message), stackTrace);

    private void Forget()
    {
        CoreContext? context = _context;
        if (context is null)
        {
            return;
        }

        if (ReferenceEquals(context.Startup.ScriptHost, this))
        {
            context.Startup.ScriptHost = null;
        }

        Action<string, string> mine = ReportLogEntry;
        if (Equals(context.ErrorReporter, mine))
        {
            context.ErrorReporter = null;
        }
    }

    private bool IsOnMainThread() => Engine.IsMainThread;

    private void LogRuntime(string text)
    {
        try
        {
            RuntimeLog(text);
        }
        catch (Exception)
        {
            // the logger must never break a script call
        }
    }

}
