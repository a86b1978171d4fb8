using System.Runtime.CompilerServices;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Delegates;

/// <summary>
/// Target of every delegate made from a script function: the function, an optional self table passed
/// first, and the operation the first delegate was bound to. Each delegate handed out takes a hold;
/// removal gives one back, and the last hold releases both handles.
/// </summary>
/// <remarks>
/// Thread: the state's thread only. Invoking a delegate of a disposed state never touches Lua: it logs
/// "LuaFunction has been disposed" through the state's logger and answers the default.
/// </remarks>
public abstract class LuaDelegate : IEquatable<LuaDelegate>
{
    private const string Disposed = "LuaFunction has been disposed";
    private const int ShallowFrame = 8;

    private readonly LuaFunction? _func;
    private readonly LuaTable? _self;
    private int _holds;

    /// <summary>The empty adapter behind the default delegates: no function, every call answers the default.</summary>
    protected LuaDelegate()
    {
    }

    protected LuaDelegate(LuaFunction func, LuaTable? self)
    {
        _func = func;
        _self = self;
    }

    public LuaFunction? Func => _func;

    public LuaTable? Self => _self;

    /// <summary>The operation (Call or CallWithSelf) that further delegates of this adapter are bound to.</summary>
    public Delegate? Method { get; internal set; }

    internal int Holds => _holds;

    internal void Hold() => _holds++;

    /// <summary>Gives one hold back; the last one releases the function and the self table.</summary>
    internal void Unhold()
    {
        if (_holds > 0 && --_holds == 0)
        {
            _func?.Dispose();
            _self?.Dispose();
        }
    }

    /// <summary>Same function and same self table (two absent tables count as the same), function present.</summary>
    public bool Equals(LuaDelegate? other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (other is null)
        {
            return _func == null && _self == null;
        }

        return _func != null && _func == other._func && _self == other._self;
    }

    public override bool Equals(object? obj) => obj is LuaDelegate other && Equals(other);

    public override int GetHashCode() => _func?.GetHashCode() ?? 0;

    /// <summary>
    /// Pushes handler, function and (with self) the table; false when nothing may be called. The stack top
    /// to restore is returned in <paramref name="top"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool Begin(bool withSelf, int nargs, out IntPtr l, out int top)
    {
        LuaFunction? func = _func;
        if (func is null)
        {
            l = IntPtr.Zero;
            top = 0;
            return false;
        }

        LuaState state = func.State;
        if (state.IsDisposed || !func.IsAlive)
        {
            return Refuse(state, out l, out top);
        }

        state.CheckThread();
        l = state.Current;
        top = lua_gettop(l);
        // Lua leaves 20 free slots above every frame's base (the outermost one included), so a shallow
        // frame has room for handler, function, self and the arguments without asking
        if ((top > ShallowFrame || nargs > ShallowFrame) && lua_checkstack(l, nargs + 4) == 0)
        {
            state.Report("stack overflow", string.Empty);
            return false;
        }

        // every path after this one ends in Leave, so that a script that disposes the state closes it only here
        state.Enter(l);
        state.PushMessageHandler(l);
        func.PushTo(l);
        if (withSelf)
        {
            PushSelf(l);
        }

        return true;
    }

    /// <summary>
    /// The protected call; false after a reported error, with the call already ended. After true the
    /// caller reads the results and ends the call with <see cref="LuaState.Leave"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool Finish(IntPtr l, int top, int nargs, int nresults)
    {
        if (lua_pcall(l, nargs, nresults, top + 1) != Ok)
        {
            LuaState state = _func!.State;
            state.ReportErrorValue(l, -1, compile: false);
            state.Leave(l, top);
            return false;
        }

        return true;
    }

    protected LuaState State => _func!.State;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushSelf(IntPtr l)
    {
        // a released table pushes nil as well
        if (_self is null)
        {
            lua_pushnil(l);
        }
        else
        {
            _self.PushTo(l);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool Refuse(LuaState state, out IntPtr l, out int top)
    {
        l = IntPtr.Zero;
        top = 0;
        if (state.IsDisposed)
        {
            state.Log?.Invoke(Disposed);
        }
        else
        {
            state.CheckThread();
            state.Report(Disposed, state.CaptureTraceback(state.Current));
        }

        return false;
    }
}
