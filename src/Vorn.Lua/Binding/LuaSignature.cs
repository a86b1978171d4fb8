using System.Runtime.CompilerServices;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Binding;

/// <summary>
/// One typed signature of a bound function: a fixed number of arguments (the instance counts as the first)
/// read with the validating readers.
/// </summary>
public abstract class LuaSignature : LuaCallback
{
    protected LuaSignature(string name, int arity)
        : base(name) => Arity = arity;

    public int Arity { get; }

    /// <summary>False inside an overload set, which has chosen by count already.</summary>
    internal bool ChecksCount { get; set; } = true;

    /// <summary>Whether the arguments on the stack fit this signature's types.</summary>
    public abstract bool Fits(LuaState state, IntPtr l);

    /// <summary>A wrong count is reported, not raised; the reads that follow decide whether the call fails.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void CheckCount(LuaState state, IntPtr l)
    {
        if (ChecksCount)
        {
            int n = lua_gettop(l);
            if (n != Arity)
            {
                ReportCount(state, l, n);
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReportCount(LuaState state, IntPtr l, int count) =>
        state.Report("no overload for method takes '" + count + "' arguments", state.CaptureTraceback(l));
}
