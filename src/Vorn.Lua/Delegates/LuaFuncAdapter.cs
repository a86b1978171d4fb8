/*
 * Carries a C# delegate call that returns a value into a script function, with one adapter class
 * per parameter count from zero to three. A delegate bound to Call or CallWithSelf ends in Run,
 * which opens the call with Begin, pushes the arguments, executes it with Finish, reads the first
 * result and closes with Leave. The stack height top, given by Begin, is the base for the result
 * position and for Leave. LuaDelegateRow obtains adapters through Create and binds its default
 * delegate to Empty.
 */
using System.Runtime.CompilerServices;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Delegates;

/// <summary>Call adapter for delegates of 0 parameter(s) with a result, read by <see cref="LuaResult"/>.</summary>
public sealed class LuaFuncAdapter<R> : LuaDelegate, ILuaAdapter<LuaFuncAdapter<R>>
{
    private LuaFuncAdapter()
    {
    }

    private LuaFuncAdapter(LuaFunction func, LuaTable? self)
        : base(func, self)
    {
    }

    /// <summary>
    /// Has no function or self table; LuaDelegateRow binds Call of this instance, one per closed
    /// generic type, as the default delegate.
    /// </summary>
    public static LuaFuncAdapter<R> Empty { get; } = new();

    public static LuaFuncAdapter<R> Create(LuaFunction func, LuaTable? self) => new(func, self);

    /// <summary>
    /// The ! only quiets the compiler: after a failed call a reference type R still comes back as
    /// null.
    /// </summary>
    public R Call() => Run(false)!;

    public R CallWithSelf() => Run(true)!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private R? Run(bool withSelf)
    {
        if (!Begin(withSelf, 0, out IntPtr l, out int top))
        {
            return default;
        }

        LuaState state = State;
        // MultRet keeps the real number of results. A fixed count of 1 would pad a missing result
        // with nil, and LuaResult could no longer tell "no value" from nil.
        if (!Finish(l, top, withSelf ? 1 : 0, MultRet))
        {
            return default;
        }

        // Slot top + 1 lies below the results. With top = 5 the first result is at 7; a function
        // returning nothing leaves the height at 6, so present is false.
        R? result = LuaResult.Read<R>(state, l, top + 2, lua_gettop(l) > top + 1);
        state.Leave(l, top);
        return result;
    }
}

/// <summary>Call adapter for delegates of 1 parameter(s) with a result, read by <see cref="LuaResult"/>.</summary>
public sealed class LuaFuncAdapter<T1, R> : LuaDelegate, ILuaAdapter<LuaFuncAdapter<T1, R>>
{
    private LuaFuncAdapter()
    {
    }

    private LuaFuncAdapter(LuaFunction func, LuaTable? self)
        : base(func, self)
    {
    }

    public static LuaFuncAdapter<T1, R> Empty { get; } = new();

    public static LuaFuncAdapter<T1, R> Create(LuaFunction func, LuaTable? self) => new(func, self);

    public R Call(T1 a1) => Run(false, a1)!;

    public R CallWithSelf(T1 a1) => Run(true, a1)!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private R? Run(bool withSelf, T1 a1)
    {
        if (!Begin(withSelf, 1, out IntPtr l, out int top))
        {
            return default;
        }

        LuaState state = State;
        LuaStack.Push(state, l, a1);
        // The self table counts as an argument, hence 2 with it and 1 without; a wrong count would
        // make Lua take another slot for the function.
        if (!Finish(l, top, withSelf ? 2 : 1, MultRet))
        {
            return default;
        }

        R? result = LuaResult.Read<R>(state, l, top + 2, lua_gettop(l) > top + 1);
        state.Leave(l, top);
        return result;
    }
}

/// <summary>Call adapter for delegates of 2 parameter(s) with a result, read by <see cref="LuaResult"/>.</summary>
public sealed class LuaFuncAdapter<T1, T2, R> : LuaDelegate, ILuaAdapter<LuaFuncAdapter<T1, T2, R>>
{
    private LuaFuncAdapter()
    {
    }

    private LuaFuncAdapter(LuaFunction func, LuaTable? self)
        : base(func, self)
    {
    }

    public static LuaFuncAdapter<T1, T2, R> Empty { get; } = new();

    public static LuaFuncAdapter<T1, T2, R> Create(LuaFunction func, LuaTable? self) => new(func, self);

    public R Call(T1 a1, T2 a2) => Run(false, a1, a2)!;

    public R CallWithSelf(T1 a1, T2 a2) => Run(true, a1, a2)!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private R? Run(bool withSelf, T1 a1, T2 a2)
    {
        if (!Begin(withSelf, 2, out IntPtr l, out int top))
        {
            return default;
        }

        LuaState state = State;
        // Lua takes arguments in push order, so these lines must follow the parameter order. Run
        // never pushes self, which must already lie below a1.
        LuaStack.Push(state, l, a1);
        LuaStack.Push(state, l, a2);
        if (!Finish(l, top, withSelf ? 3 : 2, MultRet))
        {
            return default;
        }

        R? result = LuaResult.Read<R>(state, l, top + 2, lua_gettop(l) > top + 1);
        // Must come after Read, which still needs the result's stack slot.
        state.Leave(l, top);
        return result;
    }
}

/// <summary>Call adapter for delegates of 3 parameter(s) with a result, read by <see cref="LuaResult"/>.</summary>
public sealed class LuaFuncAdapter<T1, T2, T3, R> : LuaDelegate, ILuaAdapter<LuaFuncAdapter<T1, T2, T3, R>>
{
    private LuaFuncAdapter()
    {
    }

    private LuaFuncAdapter(LuaFunction func, LuaTable? self)
        : base(func, self)
    {
    }

    public static LuaFuncAdapter<T1, T2, T3, R> Empty { get; } = new();

    public static LuaFuncAdapter<T1, T2, T3, R> Create(LuaFunction func, LuaTable? self) => new(func, self);

    public R Call(T1 a1, T2 a2, T3 a3) => Run(false, a1, a2, a3)!;

    public R CallWithSelf(T1 a1, T2 a2, T3 a3) => Run(true, a1, a2, a3)!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private R? Run(bool withSelf, T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(withSelf, 3, out IntPtr l, out int top))
        {
            return default;
        }

        LuaState state = State;
        LuaStack.Push(state, l, a1);
        LuaStack.Push(state, l, a2);
        LuaStack.Push(state, l, a3);
        if (!Finish(l, top, withSelf ? 4 : 3, MultRet))
        {
            return default;
        }

        // Only the first result is read: for "return 1, 2" with top = 0, slot 2 gives 1 and slot 3
        // is ignored.
        R? result = LuaResult.Read<R>(state, l, top + 2, lua_gettop(l) > top + 1);
        state.Leave(l, top);
        return result;
    }
}
