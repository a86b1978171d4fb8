/*
 * Adapts typed delegates that return a value, with zero to six parameters, to calls from Lua.
 * Invoke checks the count, reads the arguments from position 1 upward, runs the delegate, pushes
 * its value and reports one result; Fits tests the argument types alone, without running anything.
 * R is the last type parameter and is not an argument, so LuaFunc<double, string> takes one
 * argument. As with the void forms, the classes differ only in the number of positions, and their
 * steps have to be kept alike.
 */
using System.Runtime.CompilerServices;

namespace Vorn.Lua.Binding;

/// <summary>A bound function of 0 argument(s) with a result.</summary>
public sealed class LuaFunc<R>(string name, Func<R> function) : LuaSignature(name, 0)
{
    /// <summary>
    /// Describes the result, not the arguments, so it is the same for each parameter count and must
    /// agree with Invoke's return value.
    /// </summary>
    public override int ResultCount => 1;

    /// <summary>
    /// True whatever the stack holds; telling this signature from one with arguments therefore
    /// rests on the count.
    /// </summary>
    public override bool Fits(LuaState state, IntPtr l) => true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        // The delegate runs before Push is entered, so if it throws, no result has been pushed.
        LuaStack.Push(state, l, function());
        // A fixed number, not one measured from Push, so R has to be a type that is pushed as a
        // single stack value.
        return 1;
    }
}

/// <summary>A bound function of 1 argument(s) with a result.</summary>
public sealed class LuaFunc<A1, R>(string name, Func<A1, R> function) : LuaSignature(name, 1)
{
    public override int ResultCount => 1;

    /// <summary>
    /// R plays no part in the match, so two signatures that differ only in their result type cannot
    /// be told apart.
    /// </summary>
    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        LuaStack.Push(state, l, function(LuaStack.Check<A1>(state, l, 1)));
        return 1;
    }
}

/// <summary>A bound function of 2 argument(s) with a result.</summary>
public sealed class LuaFunc<A1, A2, R>(string name, Func<A1, A2, R> function) : LuaSignature(name, 2)
{
    public override int ResultCount => 1;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        // The result lands above the arguments. For a + b called with 2 and 3, positions 1 and 2
        // keep the arguments, position 3 gets 5, and returning 1 makes Lua take only that top
        // value.
        LuaStack.Push(state, l, function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2)));
        return 1;
    }
}

/// <summary>A bound function of 3 argument(s) with a result.</summary>
public sealed class LuaFunc<A1, A2, A3, R>(string name, Func<A1, A2, A3, R> function) : LuaSignature(name, 3)
{
    public override int ResultCount => 1;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        // The reads are nested inside the push, yet all three finish before the delegate starts,
        // and the delegate finishes before the push.
        LuaStack.Push(state, l, function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3)));
        return 1;
    }
}

/// <summary>A bound function of 4 argument(s) with a result.</summary>
public sealed class LuaFunc<A1, A2, A3, A4, R>(string name, Func<A1, A2, A3, A4, R> function) : LuaSignature(name, 4)
{
    public override int ResultCount => 1;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3) && LuaStack.Is<A4>(state, l, 4);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        LuaStack.Push(state, l, function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3), LuaStack.Check<A4>(state, l, 4)));
        return 1;
    }
}

/// <summary>A bound function of 5 argument(s) with a result.</summary>
public sealed class LuaFunc<A1, A2, A3, A4, A5, R>(string name, Func<A1, A2, A3, A4, A5, R> function) : LuaSignature(name, 5)
{
    public override int ResultCount => 1;

    /// <summary>
    /// Tests run in position order and end at the first that fails, so a mismatch at position 2
    /// leaves positions 3 to 5 untested.
    /// </summary>
    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3) && LuaStack.Is<A4>(state, l, 4) && LuaStack.Is<A5>(state, l, 5);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        LuaStack.Push(state, l, function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3), LuaStack.Check<A4>(state, l, 4), LuaStack.Check<A5>(state, l, 5)));
        return 1;
    }
}

/// <summary>A bound function of 6 argument(s) with a result.</summary>
public sealed class LuaFunc<A1, A2, A3, A4, A5, A6, R>(string name, Func<A1, A2, A3, A4, A5, A6, R> function) : LuaSignature(name, 6)
{
    public override int ResultCount => 1;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3) && LuaStack.Is<A4>(state, l, 4) && LuaStack.Is<A5>(state, l, 5) && LuaStack.Is<A6>(state, l, 6);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        // The widest form with a result: a method has the instance at position 1 and up to five
        // script arguments at positions 2 to 6.
        LuaStack.Push(state, l, function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3), LuaStack.Check<A4>(state, l, 4), LuaStack.Check<A5>(state, l, 5), LuaStack.Check<A6>(state, l, 6)));
        return 1;
    }
}
