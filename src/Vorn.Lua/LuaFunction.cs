using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// A reference to a script function. Calls run in protected mode: an error goes to the state's handler
/// with its traceback, the call returns normally and a result reads as its empty value.
/// </summary>
/// <remarks>
/// Thread: main only. Calls on a released reference report "LuaFunction has been disposed" and do nothing.
/// The function may dispose its own state; the state then closes as the call returns.
/// </remarks>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, IntPtr l, int pos)
        : base(state, l, pos)
    {
    }

    /// <summary>Calls the function; false when it failed (reported) or could not be called.</summary>
    public bool Call()
    {
        if (!Begin(0, out IntPtr l, out int top))
        {
            return false;
        }

        bool ok = End(l, top, 0, 0);
        State.Leave(l, top);
        return ok;
    }

    /// <summary>Calls the function and reads its first result; the empty value after an error.</summary>
    public R? Invoke<R>()
    {
        if (!Begin(0, out IntPtr l, out int top))
        {
            return default;
        }

        R? result = End(l, top, 0, 1) ? LuaStack.To<R>(State, l, -1) : default;
        State.Leave(l, top);
        return result;
    }

    /// <summary>Calls the function; false when it failed (reported) or could not be called.</summary>
    public bool Call<T1>(T1 a1)
    {
        if (!Begin(1, out IntPtr l, out int top))
        {
            return false;
        }

        LuaStack.Push(State, l, a1);
        bool ok = End(l, top, 1, 0);
        State.Leave(l, top);
        return ok;
    }

    /// <summary>Calls the function and reads its first result; the empty value after an error.</summary>
    public R? Invoke<T1, R>(T1 a1)
    {
        if (!Begin(1, out IntPtr l, out int top))
        {
            return default;
        }

        LuaStack.Push(State, l, a1);
        R? result = End(l, top, 1, 1) ? LuaStack.To<R>(State, l, -1) : default;
        State.Leave(l, top);
        return result;
    }

    /// <summary>Calls the function; false when it failed (reported) or could not be called.</summary>
    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(2, out IntPtr l, out int top))
        {
            return false;
        }

        LuaStack.Push(State, l, a1);
        LuaStack.Push(State, l, a2);
        bool ok = End(l, top, 2, 0);
        State.Leave(l, top);
        return ok;
    }

    /// <summary>Calls the function and reads its first result; the empty value after an error.</summary>
    public R? Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        if (!Begin(2, out IntPtr l, out int top))
        {
            return default;
        }

        LuaStack.Push(State, l, a1);
        LuaStack.Push(State, l, a2);
        R? result = End(l, top, 2, 1) ? LuaStack.To<R>(State, l, -1) : default;
        State.Leave(l, top);
        return result;
    }

    /// <summary>Calls the function; false when it failed (reported) or could not be called.</summary>
    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(3, out IntPtr l, out int top))
        {
            return false;
        }

        LuaStack.Push(State, l, a1);
        LuaStack.Push(State, l, a2);
        LuaStack.Push(State, l, a3);
        bool ok = End(l, top, 3, 0);
        State.Leave(l, top);
        return ok;
    }

    /// <summary>Calls the function and reads its first result; the empty value after an error.</summary>
    public R? Invoke<T1, T2, T3, R>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(3, out IntPtr l, out int top))
        {
            return default;
        }

        LuaStack.Push(State, l, a1);
        LuaStack.Push(State, l, a2);
        LuaStack.Push(State, l, a3);
        R? result = End(l, top, 3, 1) ? LuaStack.To<R>(State, l, -1) : default;
        State.Leave(l, top);
        return result;
    }

    /// <summary>Calls the function; false when it failed (reported) or could not be called.</summary>
    public bool Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(4, out IntPtr l, out int top))
        {
            return false;
        }

        LuaStack.Push(State, l, a1);
        LuaStack.Push(State, l, a2);
        LuaStack.Push(State, l, a3);
        LuaStack.Push(State, l, a4);
        bool ok = End(l, top, 4, 0);
        State.Leave(l, top);
        return ok;
    }

    /// <summary>Calls the function and reads its first result; the empty value after an error.</summary>
    public R? Invoke<T1, T2, T3, T4, R>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(4, out IntPtr l, out int top))
        {
            return default;
        }

        LuaStack.Push(State, l, a1);
        LuaStack.Push(State, l, a2);
        LuaStack.Push(State, l, a3);
        LuaStack.Push(State, l, a4);
        R? result = End(l, top, 4, 1) ? LuaStack.To<R>(State, l, -1) : default;
        State.Leave(l, top);
        return result;
    }

    /// <summary>Calls the function; false when it failed (reported) or could not be called.</summary>
    public bool Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin(5, out IntPtr l, out int top))
        {
            return false;
        }

        LuaStack.Push(State, l, a1);
        LuaStack.Push(State, l, a2);
        LuaStack.Push(State, l, a3);
        LuaStack.Push(State, l, a4);
        LuaStack.Push(State, l, a5);
        bool ok = End(l, top, 5, 0);
        State.Leave(l, top);
        return ok;
    }

    /// <summary>Calls the function and reads its first result; the empty value after an error.</summary>
    public R? Invoke<T1, T2, T3, T4, T5, R>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin(5, out IntPtr l, out int top))
        {
            return default;
        }

        LuaStack.Push(State, l, a1);
        LuaStack.Push(State, l, a2);
        LuaStack.Push(State, l, a3);
        LuaStack.Push(State, l, a4);
        LuaStack.Push(State, l, a5);
        R? result = End(l, top, 5, 1) ? LuaStack.To<R>(State, l, -1) : default;
        State.Leave(l, top);
        return result;
    }

    private bool Begin(int nargs, out IntPtr l, out int top)
    {
        LuaState state = State;
        if (state.IsDisposed)
        {
            l = IntPtr.Zero;
            top = 0;
            return false;
        }

        state.CheckThread();
        l = state.Current;
        top = lua_gettop(l);
        if (!IsAlive)
        {
            state.Report("LuaFunction has been disposed", state.CaptureTraceback(l));
            return false;
        }

        if (lua_checkstack(l, nargs + 3) == 0)
        {
            state.Report("stack overflow", string.Empty);
            return false;
        }

        // every path after this one ends in Leave
        state.Enter(l);
        state.PushMessageHandler(l);
        PushTo(l);
        return true;
    }

    private bool End(IntPtr l, int top, int nargs, int nresults)
    {
        if (lua_pcall(l, nargs, nresults, top + 1) != Ok)
        {
            State.ReportErrorValue(l, -1, compile: false);
            lua_settop(l, top);
            return false;
        }

        return true;
    }
}
