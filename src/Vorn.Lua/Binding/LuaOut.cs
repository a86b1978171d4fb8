/*
 * Factory methods that let the compiler infer the type arguments of LuaOutFunc and LuaResults,
 * which a direct constructor call would make the caller spell out. A function given to Of gathers
 * its values with Results, and the bound LuaOutFunc then pushes that struct's items in the order
 * they were passed.
 */
namespace Vorn.Lua.Binding;

/// <summary>
/// Out parameters: <c>LuaOut.Of("F", 2, static (T o, float x) =&gt; LuaOut.Results(o.F(x, out int a, out int b), a, b))</c>
/// takes the read arguments and then two placeholders, and returns the value and both out values.
/// </summary>
public static class LuaOut
{
    public static LuaResults<T1> Results<T1>(T1 v1) => new(v1);

    public static LuaResults<T1, T2> Results<T1, T2>(T1 v1, T2 v2) => new(v1, v2);

    public static LuaResults<T1, T2, T3> Results<T1, T2, T3>(T1 v1, T2 v2, T3 v3) => new(v1, v2, v3);

    public static LuaResults<T1, T2, T3, T4> Results<T1, T2, T3, T4>(T1 v1, T2 v2, T3 v3, T4 v4) => new(v1, v2, v3, v4);

    public static LuaResults<T1, T2, T3, T4, T5, T6> Results<T1, T2, T3, T4, T5, T6>(T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6) => new(v1, v2, v3, v4, v5, v6);

    /// <summary>
    /// With nothing to read, the arity equals placeholders, and Fits accepts whatever types the
    /// script passes.
    /// </summary>
    public static LuaOutFunc<R> Of<R>(string name, int placeholders, Func<R> function)
        where R : struct, ILuaResults => new(name, placeholders, function);

    /// <summary>
    /// Arity is 1 + placeholders: with 2 placeholders the call expects 3 arguments, but only
    /// position 1 is type-checked and read.
    /// </summary>
    public static LuaOutFunc<A1, R> Of<A1, R>(string name, int placeholders, Func<A1, R> function)
        where R : struct, ILuaResults => new(name, placeholders, function);

    public static LuaOutFunc<A1, A2, R> Of<A1, A2, R>(string name, int placeholders, Func<A1, A2, R> function)
        where R : struct, ILuaResults => new(name, placeholders, function);

    public static LuaOutFunc<A1, A2, A3, R> Of<A1, A2, A3, R>(string name, int placeholders, Func<A1, A2, A3, R> function)
        where R : struct, ILuaResults => new(name, placeholders, function);

    public static LuaOutFunc<A1, A2, A3, A4, R> Of<A1, A2, A3, A4, R>(string name, int placeholders, Func<A1, A2, A3, A4, R> function)
        where R : struct, ILuaResults => new(name, placeholders, function);

    public static LuaOutFunc<A1, A2, A3, A4, A5, R> Of<A1, A2, A3, A4, A5, R>(string name, int placeholders, Func<A1, A2, A3, A4, A5, R> function)
        where R : struct, ILuaResults => new(name, placeholders, function);
}
