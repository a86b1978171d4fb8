/*
 * Turns a C# delegate call without a result into a protected Lua call, with one class per
 * parameter count from 0 to 5. Call and CallWithSelf both go to Run, which opens the call with
 * Begin, pushes the arguments, executes with Finish and closes with State.Leave. That order is
 * fixed, because Begin puts the message handler, the function and the optional self table below
 * the arguments. Script errors are reported inside Finish and do not reach the delegate's caller
 * as a result or a flag.
 */
using System.Runtime.CompilerServices;

namespace Vorn.Lua.Delegates;

/// <summary>Call adapter for delegates of 0 parameter(s) without a result.</summary>
public sealed class LuaActionAdapter : LuaDelegate, ILuaAdapter<LuaActionAdapter>
{
    /// <summary>
    /// Leaves the function null, so Begin returns false and every call on this instance does
    /// nothing.
    /// </summary>
    private LuaActionAdapter()
    {
    }

    /// <summary>
    /// Creating an adapter takes no hold: the count starts at zero, and the function and table are
    /// released only when a later Hold is given back.
    /// </summary>
    private LuaActionAdapter(LuaFunction func, LuaTable? self)
        : base(func, self)
    {
    }

    public static LuaActionAdapter Empty { get; } = new();

    public static LuaActionAdapter Create(LuaFunction func, LuaTable? self) => new(func, self);

    public void Call() => Run(false);

    public void CallWithSelf() => Run(true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Run(bool withSelf)
    {
        // False means Begin never entered the state, so there is nothing to undo and Leave must
        // not be called.
        if (!Begin(withSelf, 0, out IntPtr l, out int top))
        {
            return;
        }

        // The count covers only what lies above the function: the self table, if it was pushed.
        if (Finish(l, top, withSelf ? 1 : 0, 0))
        {
            // Leave belongs to the success path only, since a failed Finish has already called it
            // and a second call would unbalance Begin's Enter.
            State.Leave(l, top);
        }
    }
}

/// <summary>Call adapter for delegates of 1 parameter(s) without a result.</summary>
public sealed class LuaActionAdapter<T1> : LuaDelegate, ILuaAdapter<LuaActionAdapter<T1>>
{
    private LuaActionAdapter()
    {
    }

    private LuaActionAdapter(LuaFunction func, LuaTable? self)
        : base(func, self)
    {
    }

    /// <summary>
    /// Each closed generic type has its own instance: the one for int is not the one for string.
    /// </summary>
    public static LuaActionAdapter<T1> Empty { get; } = new();

    public static LuaActionAdapter<T1> Create(LuaFunction func, LuaTable? self) => new(func, self);

    public void Call(T1 a1) => Run(false, a1);

    public void CallWithSelf(T1 a1) => Run(true, a1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Run(bool withSelf, T1 a1)
    {
        if (!Begin(withSelf, 1, out IntPtr l, out int top))
        {
            return;
        }

        // State dereferences the function, so it may be read only after Begin has returned true;
        // the empty adapter has none.
        LuaState state = State;
        LuaStack.Push(state, l, a1);
        // With top 3, the handler is at 4, the function at 5, self at 6 and a1 at 7, so two
        // arguments are passed and Finish finds the handler at top + 1.
        if (Finish(l, top, withSelf ? 2 : 1, 0))
        {
            State.Leave(l, top);
        }
    }
}

/// <summary>Call adapter for delegates of 2 parameter(s) without a result.</summary>
public sealed class LuaActionAdapter<T1, T2> : LuaDelegate, ILuaAdapter<LuaActionAdapter<T1, T2>>
{
    private LuaActionAdapter()
    {
    }

    private LuaActionAdapter(LuaFunction func, LuaTable? self)
        : base(func, self)
    {
    }

    public static LuaActionAdapter<T1, T2> Empty { get; } = new();

    public static LuaActionAdapter<T1, T2> Create(LuaFunction func, LuaTable? self) => new(func, self);

    public void Call(T1 a1, T2 a2) => Run(false, a1, a2);

    public void CallWithSelf(T1 a1, T2 a2) => Run(true, a1, a2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Run(bool withSelf, T1 a1, T2 a2)
    {
        if (!Begin(withSelf, 2, out IntPtr l, out int top))
        {
            return;
        }

        LuaState state = State;
        // Lua takes arguments in push order, so a1 has to go first to become the script's first
        // parameter after self.
        LuaStack.Push(state, l, a1);
        LuaStack.Push(state, l, a2);
        if (Finish(l, top, withSelf ? 3 : 2, 0))
        {
            State.Leave(l, top);
        }
    }
}

/// <summary>Call adapter for delegates of 3 parameter(s) without a result.</summary>
public sealed class LuaActionAdapter<T1, T2, T3> : LuaDelegate, ILuaAdapter<LuaActionAdapter<T1, T2, T3>>
{
    private LuaActionAdapter()
    {
    }

    private LuaActionAdapter(LuaFunction func, LuaTable? self)
        : base(func, self)
    {
    }

    public static LuaActionAdapter<T1, T2, T3> Empty { get; } = new();

    public static LuaActionAdapter<T1, T2, T3> Create(LuaFunction func, LuaTable? self) => new(func, self);

    public void Call(T1 a1, T2 a2, T3 a3) => Run(false, a1, a2, a3);

    /// <summary>
    /// An adapter without a self table still passes nil in its place, so the script function
    /// receives four arguments and a1 stays second.
    /// </summary>
    public void CallWithSelf(T1 a1, T2 a2, T3 a3) => Run(true, a1, a2, a3);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Run(bool withSelf, T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(withSelf, 3, out IntPtr l, out int top))
        {
            return;
        }

        LuaState state = State;
        LuaStack.Push(state, l, a1);
        LuaStack.Push(state, l, a2);
        LuaStack.Push(state, l, a3);
        // The count must match the pushes above, plus one for self; a wrong number would make Lua
        // take another slot for the function.
        if (Finish(l, top, withSelf ? 4 : 3, 0))
        {
            State.Leave(l, top);
        }
    }
}

/// <summary>Call adapter for delegates of 4 parameter(s) without a result.</summary>
public sealed class LuaActionAdapter<T1, T2, T3, T4> : LuaDelegate, ILuaAdapter<LuaActionAdapter<T1, T2, T3, T4>>
{
    private LuaActionAdapter()
    {
    }

    private LuaActionAdapter(LuaFunction func, LuaTable? self)
        : base(func, self)
    {
    }

    public static LuaActionAdapter<T1, T2, T3, T4> Empty { get; } = new();

    public static LuaActionAdapter<T1, T2, T3, T4> Create(LuaFunction func, LuaTable? self) => new(func, self);

    public void Call(T1 a1, T2 a2, T3 a3, T4 a4) => Run(false, a1, a2, a3, a4);

    public void CallWithSelf(T1 a1, T2 a2, T3 a3, T4 a4) => Run(true, a1, a2, a3, a4);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Run(bool withSelf, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        // The 4 lets Begin reserve stack room before anything is pushed, and it leaves self out
        // because Begin allows for that itself.
        if (!Begin(withSelf, 4, out IntPtr l, out int top))
        {
            return;
        }

        LuaState state = State;
        LuaStack.Push(state, l, a1);
        LuaStack.Push(state, l, a2);
        LuaStack.Push(state, l, a3);
        LuaStack.Push(state, l, a4);
        if (Finish(l, top, withSelf ? 5 : 4, 0))
        {
            State.Leave(l, top);
        }
    }
}

/// <summary>Call adapter for delegates of 5 parameter(s) without a result.</summary>
public sealed class LuaActionAdapter<T1, T2, T3, T4, T5> : LuaDelegate, ILuaAdapter<LuaActionAdapter<T1, T2, T3, T4, T5>>
{
    private LuaActionAdapter()
    {
    }

    private LuaActionAdapter(LuaFunction func, LuaTable? self)
        : base(func, self)
    {
    }

    public static LuaActionAdapter<T1, T2, T3, T4, T5> Empty { get; } = new();

    public static LuaActionAdapter<T1, T2, T3, T4, T5> Create(LuaFunction func, LuaTable? self) => new(func, self);

    public void Call(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Run(false, a1, a2, a3, a4, a5);

    public void CallWithSelf(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Run(true, a1, a2, a3, a4, a5);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Run(bool withSelf, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        // When Begin has to ask for room it requests 5 + 4 = 9 slots, which covers handler,
        // function, self and five arguments, 8 in all.
        if (!Begin(withSelf, 5, out IntPtr l, out int top))
        {
            return;
        }

        LuaState state = State;
        LuaStack.Push(state, l, a1);
        LuaStack.Push(state, l, a2);
        LuaStack.Push(state, l, a3);
        LuaStack.Push(state, l, a4);
        LuaStack.Push(state, l, a5);
        if (Finish(l, top, withSelf ? 6 : 5, 0))
        {
            // Zero results were requested, so nothing needs reading before the stack goes back to
            // top.
            State.Leave(l, top);
        }
    }
}
