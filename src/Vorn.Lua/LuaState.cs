using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Vorn.Lua.Native;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// One Lua 5.4 state with the runtime's helpers, the base script, the native modules and the object
/// handles. Several states may live side by side; each is used from the thread that created it.
/// </summary>
/// <remarks>
/// Thread: the creating thread only, except <see cref="LuaRef.Dispose"/>, which may run anywhere and
/// only queues the release for <see cref="Collect"/>. Script errors never throw out of the state: they
/// go to <see cref="ErrorHandler"/> and the operation goes on. A state disposed while its scripts run
/// (from a bound function, the error handler or a delegate's script) reads as disposed at once and closes
/// when the outermost call into it returns; bound functions the unwinding scripts still call raise
/// "the Lua state has been disposed".
/// </remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    internal static readonly void* ErrorSentinel = (void*)0x564F524E;

    internal const string DisposedText = "the Lua state has been disposed";

    private const int ObjectMagic = 0x4F424A56;

    private readonly KeraLua.Lua _lua;
    private readonly IntPtr _l;
    private readonly int _ownerThread;
    private readonly List<CallbackSlot> _slots = [];
    private readonly List<GCHandle> _handles = [];
    private readonly ConcurrentQueue<int> _pendingRelease = new();
    private readonly ObjectTranslator _objects = new();
    private readonly Dictionary<Type, int> _classRefs = [];
    private readonly Dictionary<Type, int> _metaCache = [];

    // class tables stay in the registry for the state's life, so their addresses stay theirs
    private readonly Dictionary<IntPtr, Type> _classTypes = [];
    private readonly int[] _valueMetaRefs = new int[4];
    private readonly int[] _packingRefs = new int[6];
    private readonly LuaCloseQueue _closeQueue;
    private IntPtr _current;
    private int _reporting;
    private bool _disposing;

    // calls into the state, bound functions and error handlers on the native stack right now
    private int _busy;
    private bool _closePending;
    private bool _closed;
    private int _msghRef;
    private int _wrap0Ref;
    private int _wrap1Ref;
    private int _wrapVRef;
    private int _classIndexRef;
    private int _classNewIndexRef;
    private int _getRef;
    private int _setRef;
    private int _tostringRef;
    private int _tracebackRef;
    private int _unavailableRef;
    private int _announceRef;
    private int _objectCacheRef;
    private int _enumCacheRef;
    private int _gcRef;

    private static int s_fallbackWarned;

    private readonly IntPtr _trampoline;

    static LuaState() => LuaCore.Load();

    /// <summary>Creates a state: standard libraries, the runtime's helpers, the native modules and the base script.</summary>
    public LuaState(LuaErrorHandler? errorHandler = null, Action<string>? log = null)
        : this(errorHandler, log, useTrampoline: true)
    {
    }

    /// <param name="useTrampoline">False forces the Lua wrapper that raises errors on C#'s behalf.</param>
    internal LuaState(LuaErrorHandler? errorHandler, Action<string>? log, bool useTrampoline)
    {
        long started = Stopwatch.GetTimestamp();
        ErrorHandler = errorHandler;
        Log = log;
        _ownerThread = Environment.CurrentManagedThreadId;
        _closeQueue = LuaCloseQueue.ForCurrentThread;
        _closeQueue.CloseAll();
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        GC.SuppressFinalize(_lua);
        _l = _lua.Handle;
        _current = _l;
        _trampoline = useTrampoline ? LuaCore.Trampoline : IntPtr.Zero;
        if (useTrampoline && _trampoline == IntPtr.Zero && Interlocked.Exchange(ref s_fallbackWarned, 1) == 0)
        {
            Log?.Invoke("warning: " + LuaCore.TrampolineLibrary + " not found next to the assemblies; bound functions raise their errors through a Lua wrapper");
        }

        OpenRuntime();
        OpenDelegateOperators();
        OpenPackageSettings();
        OpenFiles();
        OpenModules();
        lua_settop(_l, 0);
        Log?.Invoke("Init lua state cost: " + Stopwatch.GetElapsedTime(started).TotalSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
    }

    ~LuaState()
    {
        // closing runs Lua finalizers and our hooks, which belong on the owning thread
        if (!_closed)
        {
            _closeQueue.Add(this);
        }
    }

    /// <summary>Receives every script error; installed by the host.</summary>
    public LuaErrorHandler? ErrorHandler { get; set; }

    /// <summary>The runtime's logger (informational lines, and reports dropped while another is delivered).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Tells whether an object behind a handle still lives; a destroyed object reads as nil. Supplied by the
    /// framework, which knows what "destroyed" means for engine objects.
    /// </summary>
    public Func<object, bool>? ObjectLiveness { get; set; }

    /// <summary>The last exception a bound function turned into a script error.</summary>
    public Exception? LastException { get; internal set; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Raised once on the state's thread as <see cref="Dispose"/> begins, while the state still works: what
    /// the scripts made and only they reach (a server connection and its threads) ends with the state.
    /// A handler that throws is logged and the others still run.
    /// </summary>
    public event Action<LuaState>? Disposing;

    /// <summary>The native state is gone; later than <see cref="IsDisposed"/> when disposed while running.</summary>
    internal bool IsClosed => _closed;

    /// <summary>The KeraLua wrapper of the main thread, strings in UTF-8. Must not be used to raise errors from callbacks.</summary>
    public KeraLua.Lua Lua
    {
        get
        {
            ThrowIfUnusable();
            return _lua;
        }
    }

    /// <summary>Native handle of the main thread.</summary>
    public IntPtr Handle
    {
        get
        {
            ThrowIfUnusable();
            return _l;
        }
    }

    /// <summary>Byte strings this long or longer are refused (2 GiB; lower only to test the refusal).</summary>
    internal long MaxByteStringLength { get; set; } = LuaStack.MaxStringLength;

    /// <summary>True once <see cref="Start"/> has run the base script.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Releases queued for <see cref="Collect"/>.</summary>
    public int PendingReleaseCount => _pendingRelease.Count;

    internal int LiveObjectCount => _objects.Count;

    /// <summary>The thread currently running (a routine's thread inside a callback), else the main thread.</summary>
    internal IntPtr Current => _current;

    /// <summary>
    /// Disposes the state. Called while its scripts run (the caller is inside a bound function), it only
    /// marks the state disposed: the native state closes once the outermost call into it has returned.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed || _disposing)
        {
            return;
        }

        CheckThread();
        _disposing = true;
        RaiseDisposing();
        Collect();
        IsDisposed = true;
        if (_busy > 0)
        {
            _closePending = true;
            return;
        }

        CloseNative();
    }

    private void RaiseDisposing()
    {
        Action<LuaState>? handlers = Disposing;
        Disposing = null;
        if (handlers is null)
        {
            return;
        }

        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LuaState>)handler)(this);
            }
            catch (Exception e)
            {
                Log?.Invoke("Disposing handler failed: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Gives back the references released since the last call, and closes the lost states of this thread.
    /// Runs after each update beat and at dispose.
    /// </summary>
    public void Collect()
    {
        if (IsDisposed)
        {
            return;
        }

        CheckThread();
        _closeQueue.CloseAll();
        while (_pendingRelease.TryDequeue(out int reference))
        {
            luaL_unref(_l, RegistryIndex, reference);
        }
    }

    /// <summary>One full collection cycle of the Lua heap (script finalizers run).</summary>
    public void FullGc()
    {
        ThrowIfUnusable();
        IntPtr l = _current;
        int top = Enter(l);
        lua_gc(l, 2, 0, 0, 0);
        Leave(l, top);
    }

    /// <summary>Runs a chunk of source text in protected mode; false when it did not compile or failed (reported).</summary>
    /// <remarks>Compiled chunks are refused, as they are by the scripts' own loaders.</remarks>
    public bool DoString(string chunk, string chunkName = "chunk")
    {
        ThrowIfUnusable();
        return RunChunk(_current, Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Loads and runs source text in protected mode, leaving the stack as it was; false after a report.</summary>
    private bool RunChunk(IntPtr l, byte[] code, string chunkName)
    {
        int top = Enter(l);
        lua_rawgeti(l, RegistryIndex, _msghRef);
        bool ok = Load(l, code, chunkName);
        if (!ok)
        {
            ReportErrorValue(l, -1, compile: true);
        }
        else if (!(ok = lua_pcall(l, 0, 0, top + 1) == Ok))
        {
            ReportErrorValue(l, -1, compile: false);
        }

        Leave(l, top);
        return ok;
    }

    /// <summary>The global function of that name (dots reach into tables, read raw), or null.</summary>
    public LuaFunction? GetFunction(string name)
    {
        ThrowIfUnusable();
        IntPtr l = _current;
        int top = lua_gettop(l);
        LuaFunction? f = PushGlobalPath(l, name) && lua_type(l, -1) == TFunction ? new LuaFunction(this, l, -1) : null;
        lua_settop(l, top);
        return f;
    }

    /// <summary>The global table of that name (dots reach into tables, read raw), or null.</summary>
    public LuaTable? GetTable(string name)
    {
        ThrowIfUnusable();
        IntPtr l = _current;
        int top = lua_gettop(l);
        LuaTable? t = PushGlobalPath(l, name) && lua_type(l, -1) == TTable ? new LuaTable(this, l, -1) : null;
        lua_settop(l, top);
        return t;
    }

    /// <summary>Stores a value under a global name; dots reach into tables. A prefix that is no table is reported.</summary>
    public void SetGlobal<T>(string name, T value)
    {
        ThrowIfUnusable();
        IntPtr l = _current;
        int top = lua_gettop(l);
        int dot = name.LastIndexOf('.');
        if (dot < 0)
        {
            lua_pushglobaltable(l);
        }
        else if (!PushGlobalPath(l, name[..dot]) || lua_type(l, -1) != TTable)
        {
            lua_settop(l, top);
            Report(name[..dot] + " not a Lua table", CaptureTraceback(l));
            return;
        }

        LuaStack.PushString(l, dot < 0 ? name : name[(dot + 1)..]);
        LuaStack.Push(this, l, value);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }

    /// <summary>A global read raw, converted leniently.</summary>
    public T? GetGlobal<T>(string name)
    {
        ThrowIfUnusable();
        IntPtr l = _current;
        int top = lua_gettop(l);
        T? value = PushGlobalPath(l, name) ? LuaStack.To<T>(this, l, -1) : default;
        lua_settop(l, top);
        return value;
    }

    /// <summary>The script's require with the name as its argument; errors are reported and give null.</summary>
    public object? Require(string name)
    {
        ThrowIfUnusable();
        using LuaFunction? require = GetFunction("require");
        return require is null ? null : require.Invoke<string, object>(name);
    }

    /// <summary>The scripts' current traceback, taken in protected mode.</summary>
    public string GetCrashStackTrace()
    {
        ThrowIfUnusable();
        return CaptureTraceback(_current);
    }

    /// <summary>Hands a script error to the handler. A report raised while one is delivered only goes to the log.</summary>
    /// <remarks>The handler may dispose the state; it closes after the report when nothing else of it runs.</remarks>
    public void Report(string message, string stackTrace)
    {
        if (_reporting > 0 || ErrorHandler is null)
        {
            Log?.Invoke(message + "\n" + stackTrace);
            return;
        }

        _reporting++;
        _busy++;
        try
        {
            ErrorHandler(message, stackTrace);
        }
        catch (Exception e)
        {
            Log?.Invoke("error handler failed: " + e.Message);
        }
        finally
        {
            _busy--;
            _reporting--;
        }

        if (_closePending)
        {
            CloseIfUnwound();
        }
    }

    /// <summary>Pushes a C# function (wrapped so that its errors are raised by Lua) onto the stack of <paramref name="l"/>.</summary>
    public void PushCallback(IntPtr l, LuaCallback callback)
    {
        ThrowIfUnusable();
        if (_trampoline != IntPtr.Zero)
        {
            PushRaisingCallback(l, callback);
            return;
        }

        int wrapRef = callback.ResultCount switch
        {
            0 => _wrap0Ref,
            1 => _wrap1Ref,
            _ => _wrapVRef,
        };
        lua_rawgeti(l, RegistryIndex, wrapRef);
        PushRawCallback(l, callback);
        if (lua_pcall(l, 1, 1, 0) != Ok)
        {
            lua_pop(l, 1);
            lua_pushnil(l);
        }
    }

    /// <summary>True when bound functions raise their errors in the native trampoline.</summary>
    public bool UsesTrampoline => _trampoline != IntPtr.Zero;

    /// <summary>Pushes a C# function without the raising wrapper; for hooks that never fail and for measurements.</summary>
    internal void PushUnwrapped(IntPtr l, LuaCallback callback) => PushRawCallback(l, callback);

    internal void QueueRelease(int reference)
    {
        if (!IsDisposed)
        {
            _pendingRelease.Enqueue(reference);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            throw new InvalidOperationException("a Lua state is used only from the thread that created it");
        }
    }

    internal void ThrowIfUnusable()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        CheckThread();
    }

    /// <summary>
    /// Starts a call into the state that may run scripts: until the matching <see cref="Leave"/> a dispose
    /// only marks the state. Returns the stack top to restore.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Enter(IntPtr l)
    {
        _busy++;
        return lua_gettop(l);
    }

    /// <summary>Ends a call begun with <see cref="Enter"/>: restores the stack, then closes a state disposed meanwhile.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Leave(IntPtr l, int top)
    {
        lua_settop(l, top);
        _busy--;
        if (_closePending)
        {
            CloseIfUnwound();
        }
    }

    /// <summary>Closes a state found on the thread's queue of lost states.</summary>
    internal void CloseAbandoned()
    {
        if (!_closed)
        {
            CloseNative();
        }
    }

    /// <summary>Reads the error left by a failed protected call (the message handler's pair, or a bare value) and reports it.</summary>
    internal void ReportErrorValue(IntPtr l, int idx, bool compile)
    {
        int abs = lua_absindex(l, idx);
        string message;
        string trace;
        if (lua_type(l, abs) == TTable)
        {
            lua_rawgeti(l, abs, 1);
            message = LuaStack.ToText(l, -1) ?? "(error object is not a string)";
            lua_rawgeti(l, abs, 2);
            trace = LuaStack.ToText(l, -1) ?? string.Empty;
            lua_pop(l, 2);
        }
        else
        {
            message = LuaStack.ToText(l, abs) ?? "(error object is a " + LuaStack.TypeName(l, abs) + " value)";
            trace = compile ? "stack traceback:\n" + Environment.StackTrace : CaptureTraceback(l);
        }

        Report(message, trace);
    }

    internal string CaptureTraceback(IntPtr l)
    {
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _tracebackRef);
        string trace = lua_pcall(l, 0, 1, 0) == Ok ? LuaStack.ToText(l, -1) ?? string.Empty : string.Empty;
        lua_settop(l, top);
        return trace;
    }

    /// <summary>Pushes the message handler; protected calls from C# take it as their handler.</summary>
    internal void PushMessageHandler(IntPtr l) => lua_rawgeti(l, RegistryIndex, _msghRef);

    internal void SetValueMeta(IntPtr l, LuaValueKind kind)
    {
        int reference = _valueMetaRefs[(int)kind];
        if (reference > 0)
        {
            lua_rawgeti(l, RegistryIndex, reference);
            lua_setmetatable(l, -2);
        }
    }

    /// <summary>Calls a runtime helper function on (a[, b[, c]]) in protected mode, leaving one result; false after a report.</summary>
    internal bool CallHelper(IntPtr l, int helperRef, int nargs)
    {
        // stack: args...; put handler and helper below them
        int argBase = lua_gettop(l) - nargs + 1;
        lua_rawgeti(l, RegistryIndex, _msghRef);
        lua_insert(l, argBase);
        lua_rawgeti(l, RegistryIndex, helperRef);
        lua_insert(l, argBase + 1);
        if (lua_pcall(l, nargs, 1, argBase) != Ok)
        {
            ReportErrorValue(l, -1, compile: false);
            lua_settop(l, argBase - 1);
            return false;
        }

        lua_remove(l, argBase);
        return true;
    }

    internal int GetRef => _getRef;

    internal int SetRef => _setRef;

    internal int ToStringRef => _tostringRef;

    /// <summary>Compiles source text; a compiled chunk is refused, since a damaged one crashes the process when run.</summary>
    private static bool Load(IntPtr l, byte[] code, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        fixed (byte* pCode = code)
        fixed (byte* pName = name)
        {
            byte empty = 0;
            return luaL_loadbufferx(l, pCode == null ? &empty : pCode, (nuint)code.Length, pName, mode) == Ok;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CloseIfUnwound()
    {
        if (_closePending && _busy == 0)
        {
            CloseNative();
        }
    }

    /// <summary>Closes the native state. Owning thread, with nothing of the state on the native stack.</summary>
    private void CloseNative()
    {
        _closePending = false;
        _closed = true;
        IsDisposed = true;
        _lua.Dispose();
        FreeHandles();
        _objects.Clear();
        _classRefs.Clear();
        _classTypes.Clear();
        _metaCache.Clear();
        GC.SuppressFinalize(this);
    }

    private bool PushGlobalPath(IntPtr l, string name)
    {
        lua_pushglobaltable(l);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            string part = dot < 0 ? name[start..] : name[start..dot];
            if (lua_type(l, -1) != TTable)
            {
                lua_pop(l, 1);
                return false;
            }

            LuaStack.PushString(l, part);
            lua_rawget(l, -2);
            lua_remove(l, -2);
            if (dot < 0)
            {
                return true;
            }

            start = dot + 1;
        }
    }

    private void FreeHandles()
    {
        foreach (GCHandle handle in _handles)
        {
            handle.Free();
        }

        _handles.Clear();
        _slots.Clear();
    }

    private void PushRawCallback(IntPtr l, LuaCallback callback)
    {
        PushSlot(l, callback);
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Dispatch, 1);
    }

    /// <summary>The trampoline closure: slot handle and raising entry as upvalues; the C side raises.</summary>
    private void PushRaisingCallback(IntPtr l, LuaCallback callback)
    {
        PushSlot(l, callback);
        lua_pushlightuserdata(l, (delegate* unmanaged<IntPtr, int>)&DispatchRaising);
        lua_pushcclosure(l, _trampoline, 2);
    }

    private void PushSlot(IntPtr l, LuaCallback callback)
    {
        CallbackSlot slot = new(this, callback);
        _slots.Add(slot);
        GCHandle handle = GCHandle.Alloc(slot, GCHandleType.Weak);
        _handles.Add(handle);
        lua_pushlightuserdata(l, (void*)GCHandle.ToIntPtr(handle));
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr l) => Invoke(l, raising: false);

    /// <summary>Entry behind the trampoline: on failure the message is left on top and -1 returned.</summary>
    [UnmanagedCallersOnly]
    private static int DispatchRaising(IntPtr l) => Invoke(l, raising: true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Invoke(IntPtr l, bool raising)
    {
        void* p = lua_touserdata(l, UpvalueIndex(1));
        if (p == null || GCHandle.FromIntPtr((IntPtr)p).Target is not CallbackSlot slot)
        {
            return 0;
        }

        LuaState state = slot.State;
        if (state.IsDisposed && !(state._closePending && slot.Callback.RunsWhileClosing))
        {
            return state.RefuseDisposed(l, raising);
        }

        IntPtr previous = state._current;
        state._current = l;
        state._busy++;
        try
        {
            return slot.Callback.Invoke(state, l);
        }
        catch (LuaArgumentException e)
        {
            return state.ReturnError(l, e.Describe(slot.Callback.Name), e, raising);
        }
        catch (Exception e)
        {
            return state.ReturnError(l, e.Message, e, raising);
        }
        finally
        {
            state._busy--;
            state._current = previous;
        }
    }

    /// <summary>A bound function called by scripts that unwind from a dispose raises; during the close it does nothing.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RefuseDisposed(IntPtr l, bool raising) =>
        _closePending ? ReturnError(l, DisposedText, new ObjectDisposedException(nameof(LuaState), DisposedText), raising) : 0;

    private int ReturnError(IntPtr l, string message, Exception e, bool raising)
    {
        LastException = e;
        if (lua_checkstack(l, 2) == 0)
        {
            lua_settop(l, 0);
        }

        if (raising)
        {
            LuaStack.PushString(l, message);
            return -1;
        }

        lua_pushlightuserdata(l, ErrorSentinel);
        LuaStack.PushString(l, message);
        return 2;
    }

    private static string ReadResource(string name)
    {
        using Stream stream = typeof(LuaState).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("missing resource " + name);
        using StreamReader reader = new(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private void OpenRuntime()
    {
        IntPtr l = _l;
        if (!Load(l, Encoding.UTF8.GetBytes(ReadResource("Vorn.Lua.Scripts.runtime.lua")), "@vorn/runtime"))
        {
            throw new InvalidOperationException("runtime helpers do not compile: " + LuaStack.ToText(l, -1));
        }

        lua_pushlightuserdata(l, ErrorSentinel);
        if (lua_pcall(l, 1, 1, 0) != Ok)
        {
            throw new InvalidOperationException("runtime helpers failed: " + LuaStack.ToText(l, -1));
        }

        _msghRef = TakeField(l, "msgh");
        _wrap0Ref = TakeField(l, "wrap0");
        _wrap1Ref = TakeField(l, "wrap1");
        _wrapVRef = TakeField(l, "wrapv");
        _classIndexRef = TakeField(l, "classindex");
        _classNewIndexRef = TakeField(l, "classnewindex");
        _getRef = TakeField(l, "get");
        _setRef = TakeField(l, "set");
        _tostringRef = TakeField(l, "tostring");
        _tracebackRef = TakeField(l, "traceback");
        _unavailableRef = TakeField(l, "unavailable");
        _announceRef = TakeField(l, "announce");
        lua_pop(l, 1);

        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        LuaStack.PushString(l, "__mode");
        LuaStack.PushString(l, "v");
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        _objectCacheRef = luaL_ref(l, RegistryIndex);
        lua_createtable(l, 0, 0);
        _enumCacheRef = luaL_ref(l, RegistryIndex);

        PushRawCallback(l, new GcHook());
        _gcRef = luaL_ref(l, RegistryIndex);
        _classRefs[typeof(object)] = CreateClassTable(typeof(object), null);
        OpenByteArrays();
        OpenObjectArrays();
        OpenEvents();
    }

    private static int TakeField(IntPtr l, string name)
    {
        LuaStack.PushString(l, name);
        lua_rawget(l, -2);
        return luaL_ref(l, RegistryIndex);
    }

    private void OpenPackageSettings()
    {
        // Every script comes through the framework's own loader; Lua's file searchers find nothing.
        IntPtr l = _l;
        lua_pushglobaltable(l);
        LuaStack.PushString(l, "package");
        lua_rawget(l, -2);
        LuaStack.PushString(l, "path");
        LuaStack.PushString(l, string.Empty);
        lua_rawset(l, -3);
        LuaStack.PushString(l, "cpath");
        LuaStack.PushString(l, string.Empty);
        lua_rawset(l, -3);
        lua_settop(l, 0);
    }

    private void OpenBaseScript()
    {
        IntPtr l = _l;
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _msghRef);
        if (!Load(l, Encoding.UTF8.GetBytes(ReadResource("Vorn.Lua.Scripts.base.lua")), "@vorn/base"))
        {
            ReportErrorValue(l, -1, compile: true);
            lua_settop(l, top);
            return;
        }

        lua_createtable(l, 0, 2);
        LuaStack.PushString(l, "report");
        PushCallback(l, new ReportHook());
        lua_rawset(l, -3);
        LuaStack.PushString(l, "msgh");
        lua_rawgeti(l, RegistryIndex, _msghRef);
        lua_rawset(l, -3);
        if (lua_pcall(l, 1, 1, top + 1) != Ok)
        {
            ReportErrorValue(l, -1, compile: false);
            lua_settop(l, top);
            return;
        }

        SetLoaded(l, "vorn.base");
        lua_settop(l, top);
        _valueMetaRefs[(int)LuaValueKind.Vector2] = GlobalRef(l, "Vector2");
        _valueMetaRefs[(int)LuaValueKind.Vector3] = GlobalRef(l, "Vector3");
        _valueMetaRefs[(int)LuaValueKind.Vector4] = GlobalRef(l, "Vector4");
        _valueMetaRefs[(int)LuaValueKind.Quaternion] = GlobalRef(l, "Quaternion");
    }

    /// <summary>A reference to the global at that path when it is of the type (a table unless told), else 0.</summary>
    private int GlobalRef(IntPtr l, string name, int type = TTable)
    {
        int top = lua_gettop(l);
        if (PushGlobalPath(l, name) && lua_type(l, -1) == type)
        {
            return luaL_ref(l, RegistryIndex);
        }

        lua_settop(l, top);
        return 0;
    }

    /// <summary>Stores the value on top as registry._LOADED[name] and pops it.</summary>
    private static void SetLoaded(IntPtr l, string name) => SetInRegistryTable(l, "_LOADED", name);

    private static void SetPreload(IntPtr l, string name) => SetInRegistryTable(l, "_PRELOAD", name);

    /// <summary>Pushes registry._PRELOAD, Lua's table of module loaders.</summary>
    private static void PushPreloadTable(IntPtr l)
    {
        LuaStack.PushString(l, "_PRELOAD");
        lua_rawget(l, RegistryIndex);
    }

    private static void SetInRegistryTable(IntPtr l, string table, string name)
    {
        LuaStack.PushString(l, table);
        lua_rawget(l, RegistryIndex);
        lua_insert(l, -2);
        LuaStack.PushString(l, name);
        lua_insert(l, -2);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }
}
