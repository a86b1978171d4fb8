using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// A reference to a script table. The indexers go through the table's metamethods in protected mode: a
/// failing read gives null and a failing write stores nothing, both reported. Raw access never runs
/// metamethods.
/// </summary>
/// <remarks>
/// Thread: main only. A released reference reads null and stores nothing. A metamethod may dispose the
/// state; it then closes as the indexer returns.
/// </remarks>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, IntPtr l, int pos)
        : base(state, l, pos)
    {
    }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>The raw length (border of the array part).</summary>
    public int Length
    {
        get
        {
            if (!Enter(out IntPtr l, out int top))
            {
                return 0;
            }

            int n = (int)lua_rawlen(l, -1);
            lua_settop(l, top);
            return n;
        }
    }

    public object? Get(string key)
    {
        if (!Enter(out IntPtr l, out int top))
        {
            return null;
        }

        LuaState state = State;
        state.Enter(l);
        LuaStack.PushString(l, key);
        object? value = state.CallHelper(l, state.GetRef, 2) ? LuaStack.ToAny(state, l, -1) : null;
        state.Leave(l, top);
        return value;
    }

    public void Set<T>(string key, T value)
    {
        if (!Enter(out IntPtr l, out int top))
        {
            return;
        }

        LuaState state = State;
        state.Enter(l);
        LuaStack.PushString(l, key);
        LuaStack.Push(state, l, value);
        state.CallHelper(l, state.SetRef, 3);
        state.Leave(l, top);
    }

    public T? RawGet<T>(string key)
    {
        if (!Enter(out IntPtr l, out int top))
        {
            return default;
        }

        LuaStack.PushString(l, key);
        lua_rawget(l, -2);
        T? value = LuaStack.To<T>(State, l, -1);
        lua_settop(l, top);
        return value;
    }

    public T? RawGet<T>(long index)
    {
        if (!Enter(out IntPtr l, out int top))
        {
            return default;
        }

        lua_rawgeti(l, -1, index);
        T? value = LuaStack.To<T>(State, l, -1);
        lua_settop(l, top);
        return value;
    }

    public void RawSet<T>(string key, T value)
    {
        if (!Enter(out IntPtr l, out int top))
        {
            return;
        }

        LuaStack.PushString(l, key);
        LuaStack.Push(State, l, value);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }

    public void RawSet<T>(long index, T value)
    {
        if (!Enter(out IntPtr l, out int top))
        {
            return;
        }

        LuaStack.Push(State, l, value);
        lua_rawseti(l, -2, index);
        lua_settop(l, top);
    }

    /// <summary>The function stored raw under the key, or null.</summary>
    public LuaFunction? GetFunction(string key) => RawGet<LuaFunction>(key);

    private bool Enter(out IntPtr l, out int top)
    {
        LuaState state = State;
        if (!IsAlive)
        {
            l = IntPtr.Zero;
            top = 0;
            return false;
        }

        state.CheckThread();
        l = state.Current;
        top = lua_gettop(l);
        PushTo(l);
        return true;
    }
}
