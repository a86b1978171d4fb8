/*
 * Adapts typed void delegates of zero to eight parameters to calls from Lua. C# generics have no
 * variable-length type lists, so each parameter count has its own class, and the bodies differ
 * only in how many stack positions they touch. Fits answers whether the argument types match
 * without running the delegate, which lets one signature be told from another; Invoke makes the
 * call: count check, typed reads from position 1 upward, delegate, then a return of 0 results. The
 * classes share no state, so a change to the steps of one has to be repeated in the others.
 */
using System.Runtime.CompilerServices;

namespace Vorn.Lua.Binding;

/// <summary>A bound function of 0 argument(s).</summary>
public sealed class LuaAction(string name, Action function) : LuaSignature(name, 0)
{
    /// <summary>
    /// Has to agree with what Invoke returns, since both state how many values the call leaves for
    /// the script.
    /// </summary>
    public override int ResultCount => 0;

    /// <summary>
    /// With no argument types to test, the answer does not depend on the stack. It says nothing
    /// about the count: a call with two arguments also gets true here, so the count has to be
    /// compared separately.
    /// </summary>
    public override bool Fits(LuaState state, IntPtr l) => true;

    /// <summary>
    /// The inlining hint can only take effect where the JIT knows the concrete type; the class
    /// being sealed helps with that, while a call through the base type stays virtual.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        function();
        return 0;
    }
}

/// <summary>A bound function of 1 argument(s).</summary>
public sealed class LuaAction<A1>(string name, Action<A1> function) : LuaSignature(name, 1)
{
    public override int ResultCount => 0;

    /// <summary>
    /// For a method bound through LuaClassBuilder, position 1 holds the instance, so A1 is then the
    /// class type rather than the first argument the script wrote.
    /// </summary>
    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        // Comes before the typed reads, so that a wrong count is dealt with ahead of a type error
        // about a position that was never passed.
        CheckCount(state, l);
        // The read finishes before the delegate is entered, so an argument of the wrong type
        // raises its error without the bound code having run.
        function(LuaStack.Check<A1>(state, l, 1));
        return 0;
    }
}

/// <summary>A bound function of 2 argument(s).</summary>
public sealed class LuaAction<A1, A2>(string name, Action<A1, A2> function) : LuaSignature(name, 2)
{
    public override int ResultCount => 0;

    /// <summary>
    /// Stops at the first mismatch: if position 1 does not fit A1, position 2 is not tested.
    /// </summary>
    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        // C# evaluates call arguments from left to right, so when both are wrong the error is
        // about position 1.
        function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2));
        return 0;
    }
}

/// <summary>A bound function of 3 argument(s).</summary>
public sealed class LuaAction<A1, A2, A3>(string name, Action<A1, A2, A3> function) : LuaSignature(name, 3)
{
    public override int ResultCount => 0;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        // The type parameter's number and the stack position must stay paired, A3 with 3; swapping
        // two of the same type would compile and silently exchange the values.
        function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3));
        return 0;
    }
}

/// <summary>A bound function of 4 argument(s).</summary>
public sealed class LuaAction<A1, A2, A3, A4>(string name, Action<A1, A2, A3, A4> function) : LuaSignature(name, 4)
{
    public override int ResultCount => 0;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3) && LuaStack.Is<A4>(state, l, 4);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3), LuaStack.Check<A4>(state, l, 4));
        return 0;
    }
}

/// <summary>A bound function of 5 argument(s).</summary>
public sealed class LuaAction<A1, A2, A3, A4, A5>(string name, Action<A1, A2, A3, A4, A5> function) : LuaSignature(name, 5)
{
    public override int ResultCount => 0;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3) && LuaStack.Is<A4>(state, l, 4) && LuaStack.Is<A5>(state, l, 5);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        // As a method this is the instance plus four script arguments, so the script's fourth
        // argument is read from position 5.
        function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3), LuaStack.Check<A4>(state, l, 4), LuaStack.Check<A5>(state, l, 5));
        return 0;
    }
}

/// <summary>A bound function of 6 arguments.</summary>
public sealed class LuaAction<A1, A2, A3, A4, A5, A6>(string name, Action<A1, A2, A3, A4, A5, A6> function) : LuaSignature(name, 6)
{
    public override int ResultCount => 0;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3) && LuaStack.Is<A4>(state, l, 4) && LuaStack.Is<A5>(state, l, 5) && LuaStack.Is<A6>(state, l, 6);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3), LuaStack.Check<A4>(state, l, 4), LuaStack.Check<A5>(state, l, 5), LuaStack.Check<A6>(state, l, 6));
        return 0;
    }
}

/// <summary>A bound function of 7 arguments.</summary>
public sealed class LuaAction<A1, A2, A3, A4, A5, A6, A7>(string name, Action<A1, A2, A3, A4, A5, A6, A7> function) : LuaSignature(name, 7)
{
    public override int ResultCount => 0;

    /// <summary>
    /// Keep the types and positions here identical to those Invoke reads; otherwise a signature
    /// could be accepted by type and then fail in its own reads.
    /// </summary>
    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3) && LuaStack.Is<A4>(state, l, 4) && LuaStack.Is<A5>(state, l, 5) && LuaStack.Is<A6>(state, l, 6) && LuaStack.Is<A7>(state, l, 7);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3), LuaStack.Check<A4>(state, l, 4), LuaStack.Check<A5>(state, l, 5), LuaStack.Check<A6>(state, l, 6), LuaStack.Check<A7>(state, l, 7));
        return 0;
    }
}

/// <summary>A bound function of 8 arguments.</summary>
public sealed class LuaAction<A1, A2, A3, A4, A5, A6, A7, A8>(string name, Action<A1, A2, A3, A4, A5, A6, A7, A8> function) : LuaSignature(name, 8)
{
    public override int ResultCount => 0;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3) && LuaStack.Is<A4>(state, l, 4) && LuaStack.Is<A5>(state, l, 5) && LuaStack.Is<A6>(state, l, 6) && LuaStack.Is<A7>(state, l, 7) && LuaStack.Is<A8>(state, l, 8);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        // The widest form here: a method has room for the instance and seven further arguments.
        function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3), LuaStack.Check<A4>(state, l, 4), LuaStack.Check<A5>(state, l, 5), LuaStack.Check<A6>(state, l, 6), LuaStack.Check<A7>(state, l, 7), LuaStack.Check<A8>(state, l, 8));
        return 0;
    }
}
