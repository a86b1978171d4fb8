using System.Runtime.CompilerServices;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Delegates;

/// <summary>
/// Reads the first result of a script callback as its C# result type. A value of another kind, or no
/// value at all, reports "{0} expected, got {1}" and gives the zero value; nothing throws.
/// </summary>
/// <remarks>
/// Booleans are strict (nil is another kind); integers take numbers and numeric strings, truncated toward
/// zero; a code unit keeps the low 16 bits; strings take numbers as their text and nil as none; objects
/// take nil and instances of the type; enumeration values take their value objects, nil gives the zero
/// value without a report. Thread: main only.
/// </remarks>
public static unsafe class LuaResult
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static R? Read<R>(LuaState state, IntPtr l, int pos, bool present)
    {
        if (typeof(R) == typeof(bool))
        {
            if (present && lua_type(l, pos) == TBoolean)
            {
                bool b = lua_toboolean(l, pos) != 0;
                return Unsafe.As<bool, R>(ref b);
            }

            Mismatch(state, l, pos, present, "boolean");
            return default;
        }

        if (typeof(R) == typeof(int))
        {
            int i = unchecked((int)Integer(state, l, pos, present));
            return Unsafe.As<int, R>(ref i);
        }

        if (typeof(R) == typeof(long))
        {
            long n = Integer(state, l, pos, present);
            return Unsafe.As<long, R>(ref n);
        }

        if (typeof(R) == typeof(char))
        {
            char c = unchecked((char)Integer(state, l, pos, present));
            return Unsafe.As<char, R>(ref c);
        }

        if (typeof(R) == typeof(float) || typeof(R) == typeof(double))
        {
            double d = Number(state, l, pos, present);
            if (typeof(R) == typeof(float))
            {
                float f = (float)d;
                return Unsafe.As<float, R>(ref f);
            }

            return Unsafe.As<double, R>(ref d);
        }

        if (typeof(R) == typeof(string))
        {
            return (R?)(object?)Text(state, l, pos, present);
        }

        return Object<R>(state, l, pos, present);
    }

    private static long Integer(LuaState state, IntPtr l, int pos, bool present)
    {
        if (present)
        {
            int isNum;
            long n = lua_tointegerx(l, pos, &isNum);
            if (isNum != 0)
            {
                return n;
            }

            double d = lua_tonumberx(l, pos, &isNum);
            if (isNum != 0 && !double.IsNaN(d))
            {
                d = Math.Truncate(d);
                return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
            }
        }

        Mismatch(state, l, pos, present, "number");
        return 0;
    }

    private static double Number(LuaState state, IntPtr l, int pos, bool present)
    {
        if (present)
        {
            int isNum;
            double d = lua_tonumberx(l, pos, &isNum);
            if (isNum != 0)
            {
                return d;
            }
        }

        Mismatch(state, l, pos, present, "number");
        return 0;
    }

    private static string? Text(LuaState state, IntPtr l, int pos, bool present)
    {
        if (present)
        {
            int type = lua_type(l, pos);
            if (type == TNil)
            {
                return null;
            }

            if (type == TString || type == TNumber)
            {
                return LuaStack.ToText(l, pos);
            }

            if (state.TryGetObject(l, pos, out object? o) && o is string s)
            {
                return s;
            }
        }

        Mismatch(state, l, pos, present, "string");
        return null;
    }

    private static R? Object<R>(LuaState state, IntPtr l, int pos, bool present)
    {
        if (present)
        {
            int type = lua_type(l, pos);
            if (type == TNil)
            {
                return default;
            }

            if (state.TryGetObject(l, pos, out object? o) && (o is null || o is R))
            {
                return o is R r ? r : default;
            }
        }

        Mismatch(state, l, pos, present, typeof(R).Name);
        return default;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Mismatch(LuaState state, IntPtr l, int pos, bool present, string expected)
    {
        string actual = !present ? "no value"
            : state.TryGetObject(l, pos, out object? o) && o is not null ? o.GetType().Name
            : LuaStack.TypeName(l, pos);
        state.Report(expected + " expected, got " + actual, state.CaptureTraceback(l));
    }
}
