using System.Runtime.CompilerServices;

namespace Vorn.Lua.Binding;

/// <summary>
/// A bound function with more arguments than the typed signatures take (share calls, notification
/// schedules): its fit and its body read the arguments by position through <see cref="LuaArgs"/>.
/// </summary>
public sealed class LuaWide : LuaSignature
{
    private readonly Fit _fits;
    private readonly Body _body;

    /// <param name="name">The name argument errors use.</param>
    /// <param name="arity">The number of arguments, the instance of a method included.</param>
    /// <param name="fits">Whether the arguments fit, for the choice between overloads.</param>
    /// <param name="body">Reads the arguments, calls, pushes the results and returns their number.</param>
    public LuaWide(string name, int arity, Fit fits, Body body)
        : base(name, arity)
    {
        ArgumentNullException.ThrowIfNull(fits);
        ArgumentNullException.ThrowIfNull(body);
        _fits = fits;
        _body = body;
    }

    public delegate bool Fit(LuaArgs args);

    public delegate int Body(LuaArgs args);

    public override bool Fits(LuaState state, IntPtr l) => _fits(new LuaArgs(state, l));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        return _body(new LuaArgs(state, l));
    }
}
