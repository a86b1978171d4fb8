using System.Runtime.CompilerServices;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Binding;

/// <summary>
/// The arguments of one call as a <see cref="LuaWide"/> body reads them: validating reads by position
/// (the instance of a method counts as the first) and pushes of results.
/// </summary>
/// <remarks>Thread: main only, inside the call.</remarks>
public readonly ref struct LuaArgs
{
    private readonly LuaState _state;
    private readonly IntPtr _l;

    internal LuaArgs(LuaState state, IntPtr l)
    {
        _state = state;
        _l = l;
    }

    /// <summary>How many arguments the call has.</summary>
    public int Count => lua_gettop(_l);

    /// <summary>The argument at <paramref name="pos"/> (from 1); a wrong type raises the usual argument error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>(int pos) => LuaStack.Check<T>(_state, _l, pos);

    /// <summary>Whether the argument at <paramref name="pos"/> fits <typeparamref name="T"/>.</summary>
    public bool Is<T>(int pos) => LuaStack.Is<T>(_state, _l, pos);

    /// <summary>Whether every argument from <paramref name="first"/> to <paramref name="last"/> fits <typeparamref name="T"/>.</summary>
    public bool AreAll<T>(int first, int last)
    {
        for (int pos = first; pos <= last; pos++)
        {
            if (!LuaStack.Is<T>(_state, _l, pos))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Pushes one result; the body returns how many it pushed.</summary>
    public void Push<T>(T value) => LuaStack.Push(_state, _l, value);
}
