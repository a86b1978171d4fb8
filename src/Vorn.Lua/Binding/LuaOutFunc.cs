using System.Runtime.CompilerServices;

namespace Vorn.Lua.Binding;

/// <summary>
/// A bound function of 0 read argument(s) followed by placeholder positions for its out parameters; the
/// return value is pushed first, then each out value.
/// </summary>
public sealed class LuaOutFunc<R>(string name, int placeholders, Func<R> function) : LuaSignature(name, 0 + placeholders)
    where R : struct, ILuaResults
{
    public override int ResultCount => -1;

    public override bool Fits(LuaState state, IntPtr l) => true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        return function().Push(state, l);
    }
}

/// <summary>
/// A bound function of 1 read argument(s) followed by placeholder positions for its out parameters; the
/// return value is pushed first, then each out value.
/// </summary>
public sealed class LuaOutFunc<A1, R>(string name, int placeholders, Func<A1, R> function) : LuaSignature(name, 1 + placeholders)
    where R : struct, ILuaResults
{
    public override int ResultCount => -1;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        return function(LuaStack.Check<A1>(state, l, 1)).Push(state, l);
    }
}

/// <summary>
/// A bound function of 2 read argument(s) followed by placeholder positions for its out parameters; the
/// return value is pushed first, then each out value.
/// </summary>
public sealed class LuaOutFunc<A1, A2, R>(string name, int placeholders, Func<A1, A2, R> function) : LuaSignature(name, 2 + placeholders)
    where R : struct, ILuaResults
{
    public override int ResultCount => -1;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        return function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2)).Push(state, l);
    }
}

/// <summary>
/// A bound function of 3 read argument(s) followed by placeholder positions for its out parameters; the
/// return value is pushed first, then each out value.
/// </summary>
public sealed class LuaOutFunc<A1, A2, A3, R>(string name, int placeholders, Func<A1, A2, A3, R> function) : LuaSignature(name, 3 + placeholders)
    where R : struct, ILuaResults
{
    public override int ResultCount => -1;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        return function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3)).Push(state, l);
    }
}

/// <summary>
/// A bound function of 4 read argument(s) followed by placeholder positions for its out parameters; the
/// return value is pushed first, then each out value.
/// </summary>
public sealed class LuaOutFunc<A1, A2, A3, A4, R>(string name, int placeholders, Func<A1, A2, A3, A4, R> function) : LuaSignature(name, 4 + placeholders)
    where R : struct, ILuaResults
{
    public override int ResultCount => -1;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3) && LuaStack.Is<A4>(state, l, 4);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        return function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3), LuaStack.Check<A4>(state, l, 4)).Push(state, l);
    }
}

/// <summary>
/// A bound function of 5 read argument(s) followed by placeholder positions for its out parameters; the
/// return value is pushed first, then each out value.
/// </summary>
public sealed class LuaOutFunc<A1, A2, A3, A4, A5, R>(string name, int placeholders, Func<A1, A2, A3, A4, A5, R> function) : LuaSignature(name, 5 + placeholders)
    where R : struct, ILuaResults
{
    public override int ResultCount => -1;

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<A1>(state, l, 1) && LuaStack.Is<A2>(state, l, 2) && LuaStack.Is<A3>(state, l, 3) && LuaStack.Is<A4>(state, l, 4) && LuaStack.Is<A5>(state, l, 5);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        return function(LuaStack.Check<A1>(state, l, 1), LuaStack.Check<A2>(state, l, 2), LuaStack.Check<A3>(state, l, 3), LuaStack.Check<A4>(state, l, 4), LuaStack.Check<A5>(state, l, 5)).Push(state, l);
    }
}
