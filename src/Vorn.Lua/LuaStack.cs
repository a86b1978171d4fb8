using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Vorn.Lua.Native;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// Push and read helpers for every value kind that crosses between C# and the scripts. Only calls that
/// are safe inside a callback are used, so the helpers serve bound functions as well as the host.
/// </summary>
/// <remarks>
/// Kinds: nil; booleans (read strictly); integer types as Lua integers (64-bit included, unsigned 64-bit
/// as its bit pattern); float and double as Lua floats; strings as UTF-8; <see cref="LuaByteBuffer"/> as
/// a string of its exact length; byte arrays as handles with Length and zero-based elements (a string is
/// also read as a new byte array); <see cref="LuaFunction"/> and <see cref="LuaTable"/>;
/// System.Numerics vectors and quaternions as the base script's value tables; any other object as a
/// userdata handle. Integer reads accept floats, truncated toward zero. Thread: main only.
/// </remarks>
public static unsafe class LuaStack
{
    /// <summary>Byte strings this long or longer are refused: 2 GiB.</summary>
    public const long MaxStringLength = 1L << 31;

    private const int StackEncodeLimit = 512;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState state, IntPtr l, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(uint))
        {
            lua_pushinteger(l, Unsafe.As<T, uint>(ref value));
        }
        else if (typeof(T) == typeof(ulong))
        {
            lua_pushinteger(l, unchecked((long)Unsafe.As<T, ulong>(ref value)));
        }
        else if (typeof(T) == typeof(short))
        {
            lua_pushinteger(l, Unsafe.As<T, short>(ref value));
        }
        else if (typeof(T) == typeof(ushort))
        {
            lua_pushinteger(l, Unsafe.As<T, ushort>(ref value));
        }
        else if (typeof(T) == typeof(byte))
        {
            lua_pushinteger(l, Unsafe.As<T, byte>(ref value));
        }
        else if (typeof(T) == typeof(sbyte))
        {
            lua_pushinteger(l, Unsafe.As<T, sbyte>(ref value));
        }
        else if (typeof(T) == typeof(char))
        {
            lua_pushinteger(l, Unsafe.As<T, char>(ref value));
        }
        else if (typeof(T) == typeof(LuaByteBuffer))
        {
            PushByteString(state, l, Unsafe.As<T, LuaByteBuffer>(ref value).Span);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            PushVector2(state, l, Unsafe.As<T, Vector2>(ref value));
        }
        else if (typeof(T) == typeof(Vector3))
        {
            PushVector3(state, l, Unsafe.As<T, Vector3>(ref value));
        }
        else if (typeof(T) == typeof(Vector4))
        {
            PushVector4(state, l, Unsafe.As<T, Vector4>(ref value));
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            PushQuaternion(state, l, Unsafe.As<T, Quaternion>(ref value));
        }
        else if (LuaValueTraits<T>.Push is { } push)
        {
            push(state, l, value);
        }
        else
        {
            PushAny(state, l, value);
        }
    }

    /// <summary>Pushes a value whose kind is known only at run time.</summary>
    public static void PushAny(LuaState state, IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(l);
                break;
            case string s:
                PushString(l, s);
                break;
            case double d:
                lua_pushnumber(l, d);
                break;
            case float f:
                lua_pushnumber(l, f);
                break;
            case int i:
                lua_pushinteger(l, i);
                break;
            case long n:
                lua_pushinteger(l, n);
                break;
            case uint u:
                lua_pushinteger(l, u);
                break;
            case ulong u:
                lua_pushinteger(l, unchecked((long)u));
                break;
            case short s:
                lua_pushinteger(l, s);
                break;
            case ushort s:
                lua_pushinteger(l, s);
                break;
            case byte b:
                lua_pushinteger(l, b);
                break;
            case sbyte b:
                lua_pushinteger(l, b);
                break;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                break;
            case LuaByteBuffer buffer:
                PushByteString(state, l, buffer.Span);
                break;
            case LuaRef reference:
                reference.PushTo(l);
                break;
            case Vector2 v:
                PushVector2(state, l, v);
                break;
            case Vector3 v:
                PushVector3(state, l, v);
                break;
            case Vector4 v:
                PushVector4(state, l, v);
                break;
            case Quaternion q:
                PushQuaternion(state, l, q);
                break;
            case LuaCallback callback:
                state.PushCallback(l, callback);
                break;
            default:
                state.PushObject(l, value);
                break;
        }
    }

    /// <summary>Validating read for a bound function's argument; throws <see cref="LuaArgumentException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check<T>(LuaState state, IntPtr l, int pos)
    {
        if (typeof(T) == typeof(double))
        {
            double d = CheckNumber(l, pos);
            return Unsafe.As<double, T>(ref d);
        }

        if (typeof(T) == typeof(float))
        {
            float f = (float)CheckNumber(l, pos);
            return Unsafe.As<float, T>(ref f);
        }

        if (typeof(T) == typeof(int))
        {
            int i = unchecked((int)CheckInteger(state, l, pos));
            return Unsafe.As<int, T>(ref i);
        }

        if (typeof(T) == typeof(long))
        {
            long n = CheckInteger(state, l, pos);
            return Unsafe.As<long, T>(ref n);
        }

        if (typeof(T) == typeof(bool))
        {
            if (lua_type(l, pos) != TBoolean)
            {
                throw Mismatch(l, pos, "boolean");
            }

            bool b = lua_toboolean(l, pos) != 0;
            return Unsafe.As<bool, T>(ref b);
        }

        if (typeof(T) == typeof(uint))
        {
            uint u = unchecked((uint)CheckInteger(state, l, pos));
            return Unsafe.As<uint, T>(ref u);
        }

        if (typeof(T) == typeof(ulong))
        {
            ulong u = unchecked((ulong)CheckInteger(l, pos));
            return Unsafe.As<ulong, T>(ref u);
        }

        if (typeof(T) == typeof(short))
        {
            short s = unchecked((short)CheckInteger(l, pos));
            return Unsafe.As<short, T>(ref s);
        }

        if (typeof(T) == typeof(ushort))
        {
            ushort s = unchecked((ushort)CheckInteger(l, pos));
            return Unsafe.As<ushort, T>(ref s);
        }

        if (typeof(T) == typeof(byte))
        {
            byte b = unchecked((byte)CheckInteger(l, pos));
            return Unsafe.As<byte, T>(ref b);
        }

        if (typeof(T) == typeof(sbyte))
        {
            sbyte b = unchecked((sbyte)CheckInteger(l, pos));
            return Unsafe.As<sbyte, T>(ref b);
        }

        if (typeof(T) == typeof(char))
        {
            char c = unchecked((char)CheckInteger(l, pos));
            return Unsafe.As<char, T>(ref c);
        }

        if (typeof(T) == typeof(LuaByteBuffer))
        {
            LuaByteBuffer buffer = lua_type(l, pos) == TString
                ? new LuaByteBuffer(ToBytes(l, pos)!)
                : throw Mismatch(l, pos, "string");
            return Unsafe.As<LuaByteBuffer, T>(ref buffer);
        }

        if (typeof(T) == typeof(Vector2))
        {
            Vector2 v = new(NumberField(l, pos, "x", "Vector2"), NumberField(l, pos, "y", "Vector2"));
            return Unsafe.As<Vector2, T>(ref v);
        }

        if (typeof(T) == typeof(Vector3))
        {
            Vector3 v = new(NumberField(l, pos, "x", "Vector3"), NumberField(l, pos, "y", "Vector3"), NumberField(l, pos, "z", "Vector3"));
            return Unsafe.As<Vector3, T>(ref v);
        }

        if (typeof(T) == typeof(Vector4))
        {
            Vector4 v = new(NumberField(l, pos, "x", "Vector4"), NumberField(l, pos, "y", "Vector4"),
                NumberField(l, pos, "z", "Vector4"), NumberField(l, pos, "w", "Vector4"));
            return Unsafe.As<Vector4, T>(ref v);
        }

        if (typeof(T) == typeof(Quaternion))
        {
            Quaternion q = new(NumberField(l, pos, "x", "Quaternion"), NumberField(l, pos, "y", "Quaternion"),
                NumberField(l, pos, "z", "Quaternion"), NumberField(l, pos, "w", "Quaternion"));
            return Unsafe.As<Quaternion, T>(ref q);
        }

        if (LuaValueTraits<T>.Check is { } check)
        {
            return check(state, l, pos);
        }

        return CheckReference<T>(state, l, pos);
    }

    /// <summary>Whether the value at <paramref name="pos"/> fits <typeparamref name="T"/>; used to pick an overload.</summary>
    public static bool Is<T>(LuaState state, IntPtr l, int pos)
    {
        int type = lua_type(l, pos);
        Type t = typeof(T);
        if (t == typeof(int) || t == typeof(long) || t == typeof(uint))
        {
            return type == TNumber || (type == TTable && state.IsLayerMask(l, pos));
        }

        if (t == typeof(double) || t == typeof(float) || t == typeof(ulong) || t == typeof(short) || t == typeof(ushort) ||
            t == typeof(byte) || t == typeof(sbyte) || t == typeof(char))
        {
            return type == TNumber;
        }

        if (t == typeof(bool))
        {
            return type == TBoolean;
        }

        if (t == typeof(string))
        {
            return type == TString || type == TNil;
        }

        if (t == typeof(LuaByteBuffer))
        {
            return type == TString;
        }

        if (t == typeof(byte[]))
        {
            return type == TString || type == TNil || (type == TUserdata && state.TryGetObject(l, pos, out object? a) && a is byte[]);
        }

        if (t == typeof(LuaFunction))
        {
            return type == TFunction || type == TNil;
        }

        if (t == typeof(LuaTable))
        {
            return type == TTable || type == TNil;
        }

        if (t == typeof(Type))
        {
            return state.TryGetClassType(l, pos, out _);
        }

        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion))
        {
            return type == TTable;
        }

        if (t == typeof(object))
        {
            return true;
        }

        if (LuaValueTraits<T>.Fits is { } fits)
        {
            return fits(state, l, pos);
        }

        if (type == TNil)
        {
            return !t.IsValueType;
        }

        // a script function fits a delegate type the bridge can make from it
        if (type == TFunction)
        {
            return Delegates.LuaDelegateTraits<T>.Creator is not null;
        }

        return type == TUserdata && state.TryGetObject(l, pos, out object? o) && (o is null || o is T);
    }

    /// <summary>Lenient read, as for a script function's result: a value of another kind gives the default.</summary>
    public static T? To<T>(LuaState state, IntPtr l, int pos)
    {
        if (!Is<T>(state, l, pos))
        {
            return default;
        }

        try
        {
            return Check<T>(state, l, pos);
        }
        catch (LuaArgumentException)
        {
            return default;
        }
    }

    public static void PushString(IntPtr l, string? s)
    {
        if (s is null)
        {
            lua_pushnil(l);
            return;
        }

        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackEncodeLimit)
        {
            byte* buffer = stackalloc byte[StackEncodeLimit];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, StackEncodeLimit));
            lua_pushlstring(l, buffer, (nuint)n);
            return;
        }

        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(l, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes exactly these bytes; one at the state's limit or longer pushes nothing and gives false.</summary>
    public static bool PushBytes(LuaState state, IntPtr l, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= state.MaxByteStringLength)
        {
            return false;
        }

        fixed (byte* p = bytes)
        {
            byte empty = 0;
            lua_pushlstring(l, p == null ? &empty : p, (nuint)bytes.Length);
        }

        return true;
    }

    /// <summary>
    /// Pushes a byte string; one too long for the scripts is reported as a script error and arrives as nil,
    /// so the stack holds one value either way.
    /// </summary>
    public static void PushByteString(LuaState state, IntPtr l, ReadOnlySpan<byte> bytes)
    {
        if (!PushBytes(state, l, bytes))
        {
            state.Report(TooLong(bytes.Length), state.CaptureTraceback(l));
            lua_pushnil(l);
        }
    }

    /// <summary>Whether the value at <paramref name="pos"/> is a table (value types of the base script are).</summary>
    public static bool IsTable(IntPtr l, int pos) => lua_type(l, pos) == TTable;

    /// <summary>Whether the value at <paramref name="pos"/> is a table holding <paramref name="key"/> (read raw).</summary>
    public static bool HasField(IntPtr l, int pos, string key)
    {
        if (lua_type(l, pos) != TTable)
        {
            return false;
        }

        int abs = lua_absindex(l, pos);
        PushString(l, key);
        bool found = lua_rawget(l, abs) != TNil;
        lua_pop(l, 1);
        return found;
    }

    /// <summary>
    /// Pushes a new table of <paramref name="fields"/> plain fields for a value type bound as a class:
    /// the class table of <paramref name="type"/> becomes its metatable once the class is bound, so the
    /// fields read raw and the bound members are found through the class.
    /// </summary>
    public static void PushRecord(LuaState state, IntPtr l, Type type, int fields)
    {
        lua_createtable(l, 0, fields);
        int meta = state.GetMetaReference(type);
        if (meta > 0)
        {
            lua_rawgeti(l, RegistryIndex, meta);
            lua_setmetatable(l, -2);
        }
    }

    /// <summary>Sets a number field of the table on top of the stack.</summary>
    public static void SetNumber(IntPtr l, string key, double value)
    {
        PushString(l, key);
        lua_pushnumber(l, value);
        lua_rawset(l, -3);
    }

    /// <summary>Sets a boolean field of the table on top of the stack.</summary>
    public static void SetBoolean(IntPtr l, string key, bool value)
    {
        PushString(l, key);
        lua_pushboolean(l, value ? 1 : 0);
        lua_rawset(l, -3);
    }

    /// <summary>A number field of the table at <paramref name="pos"/>, read raw.</summary>
    /// <exception cref="LuaArgumentException">The value is no table, or the field is no number.</exception>
    public static float NumberField(IntPtr l, int pos, string key, string kind)
    {
        if (lua_type(l, pos) != TTable)
        {
            throw Mismatch(l, pos, kind);
        }

        int abs = lua_absindex(l, pos);
        if (key.Length == 1)
        {
            PushKey(l, key);
        }
        else
        {
            PushString(l, key);
        }

        lua_rawget(l, abs);
        int isNum;
        double d = lua_tonumberx(l, -1, &isNum);
        lua_pop(l, 1);
        return isNum != 0 ? (float)d : throw Mismatch(l, pos, kind);
    }

    /// <summary>
    /// Reads a value of the base script's type <paramref name="kind"/> through its unpacking function, which
    /// gives two values; the stack is left as it was.
    /// </summary>
    /// <exception cref="LuaArgumentException">The value is no table, or its parts do not read as the types.</exception>
    public static (A1, A2) Unpack<A1, A2>(LuaState state, IntPtr l, int pos, LuaPacking packing, string kind)
    {
        if (lua_type(l, pos) != TTable)
        {
            throw Mismatch(l, pos, kind);
        }

        int top = lua_gettop(l);
        lua_pushvalue(l, pos);
        state.CallPacking(l, packing, 1, 2);
        try
        {
            return (Check<A1>(state, l, top + 1), Check<A2>(state, l, top + 2));
        }
        catch (LuaArgumentException)
        {
            throw Mismatch(l, pos, kind);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>A field of the table at <paramref name="pos"/>, read raw; nil reads as the default.</summary>
    public static T? RawField<T>(LuaState state, IntPtr l, int pos, string key)
    {
        int abs = lua_absindex(l, pos);
        PushString(l, key);
        lua_rawget(l, abs);
        try
        {
            return lua_type(l, -1) == TNil ? default : Check<T>(state, l, -1);
        }
        finally
        {
            lua_pop(l, 1);
        }
    }

    internal static string TooLong(long length) =>
        "a byte string of " + length + " bytes is too long for the scripts (the limit is " + MaxStringLength + " bytes)";

    /// <summary>UTF-8 text of a string or number; null for other kinds. Numbers are converted on a copy.</summary>
    public static string? ToText(IntPtr l, int pos)
    {
        int type = lua_type(l, pos);
        if (type == TString)
        {
            nuint len;
            byte* p = lua_tolstring(l, pos, &len);
            return Encoding.UTF8.GetString(p, checked((int)len));
        }

        if (type == TNumber)
        {
            lua_pushvalue(l, pos);
            nuint len;
            byte* p = lua_tolstring(l, -1, &len);
            string s = Encoding.UTF8.GetString(p, checked((int)len));
            lua_pop(l, 1);
            return s;
        }

        return null;
    }

    /// <summary>The exact bytes of a string; null for other kinds.</summary>
    public static byte[]? ToBytes(IntPtr l, int pos)
    {
        if (lua_type(l, pos) != TString)
        {
            return null;
        }

        nuint len;
        byte* p = lua_tolstring(l, pos, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static string TypeName(IntPtr l, int pos)
    {
        int type = lua_type(l, pos);
        return type == TNone ? "no value" : new string((sbyte*)lua_typename(l, type));
    }

    internal static LuaArgumentException Mismatch(IntPtr l, int pos, string expected) =>
        new(pos, expected, TypeName(l, pos));

    private static double CheckNumber(IntPtr l, int pos)
    {
        int isNum;
        double d = lua_tonumberx(l, pos, &isNum);
        return isNum != 0 ? d : throw Mismatch(l, pos, "number");
    }

    private static long CheckInteger(IntPtr l, int pos)
    {
        int isNum;
        long n = lua_tointegerx(l, pos, &isNum);
        if (isNum != 0)
        {
            return n;
        }

        return CheckTruncated(l, pos);
    }

    /// <summary>An integer, or a layer mask value whose bits are read as one (32-bit integer reads only).</summary>
    private static long CheckInteger(LuaState state, IntPtr l, int pos)
    {
        int isNum;
        long n = lua_tointegerx(l, pos, &isNum);
        if (isNum != 0)
        {
            return n;
        }

        if (state.IsLayerMask(l, pos))
        {
            int abs = lua_absindex(l, pos);
            PushString(l, "value");
            lua_rawget(l, abs);
            n = lua_tointegerx(l, -1, &isNum);
            lua_pop(l, 1);
            return isNum != 0 ? n : throw Mismatch(l, pos, "number");
        }

        return CheckTruncated(l, pos);
    }

    private static long CheckTruncated(IntPtr l, int pos)
    {
        int isNum;
        double d = lua_tonumberx(l, pos, &isNum);
        if (isNum == 0 || double.IsNaN(d))
        {
            throw Mismatch(l, pos, "number");
        }

        d = Math.Truncate(d);
        return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
    }

    private static T CheckReference<T>(LuaState state, IntPtr l, int pos)
    {
        int type = lua_type(l, pos);
        Type t = typeof(T);
        if (t == typeof(string))
        {
            if (type == TNil)
            {
                return default!;
            }

            string? s = ToText(l, pos);
            return s is null ? throw Mismatch(l, pos, "string") : (T)(object)s;
        }

        if (t == typeof(byte[]))
        {
            if (type == TNil)
            {
                return default!;
            }

            if (type == TString)
            {
                return (T)(object)ToBytes(l, pos)!;
            }

            // an array the script was handed goes back as that same array
            return type == TUserdata && state.TryGetObject(l, pos, out object? a) && (a is byte[])
                ? (T)a
                : throw Mismatch(l, pos, "string");
        }

        if (t == typeof(LuaFunction))
        {
            if (type == TNil)
            {
                return default!;
            }

            return type == TFunction ? (T)(object)new LuaFunction(state, l, pos) : throw Mismatch(l, pos, "function");
        }

        if (t == typeof(LuaTable))
        {
            if (type == TNil)
            {
                return default!;
            }

            return type == TTable ? (T)(object)new LuaTable(state, l, pos) : throw Mismatch(l, pos, "table");
        }

        if (t == typeof(Type))
        {
            // a class is named by its class table, as in AddComponent(Engine.Camera)
            return state.TryGetClassType(l, pos, out Type? bound) ? (T)(object)bound : throw Mismatch(l, pos, "class");
        }

        if (type == TNil)
        {
            return t.IsValueType ? throw Mismatch(l, pos, t.Name) : default!;
        }

        if (type == TFunction && Delegates.LuaDelegateTraits<T>.Creator is { } create)
        {
            // a script function given for a delegate: the plain form, through the state's adapter cache
            return create(new LuaFunction(state, l, pos), null, false);
        }

        if (t == typeof(object))
        {
            return (T)ToAny(state, l, pos)!;
        }

        if (type == TUserdata && state.TryGetObject(l, pos, out object? o))
        {
            if (o is null)
            {
                return t.IsValueType ? throw Mismatch(l, pos, t.Name) : default!;
            }

            if (o is T typed)
            {
                return typed;
            }
        }

        throw Mismatch(l, pos, t.Name);
    }

    /// <summary>A value as the closest C# object: numbers as long or double, strings, booleans, references, handles.</summary>
    public static object? ToAny(LuaState state, IntPtr l, int pos)
    {
        switch (lua_type(l, pos))
        {
            case TBoolean:
                return lua_toboolean(l, pos) != 0;
            case TNumber:
                if (lua_isinteger(l, pos) != 0)
                {
                    return lua_tointegerx(l, pos, null);
                }

                return lua_tonumberx(l, pos, null);
            case TString:
                return ToText(l, pos);
            case TFunction:
                return new LuaFunction(state, l, pos);
            case TTable:
                return new LuaTable(state, l, pos);
            case TUserdata:
                return state.TryGetObject(l, pos, out object? o) ? o : null;
            default:
                return null;
        }
    }

    private static void PushKey(IntPtr l, string key)
    {
        byte c = (byte)key[0];
        lua_pushlstring(l, &c, 1);
    }

    private static void SetField(IntPtr l, string key, double value)
    {
        PushKey(l, key);
        lua_pushnumber(l, value);
        lua_rawset(l, -3);
    }

    private static void PushVector2(LuaState state, IntPtr l, Vector2 v)
    {
        lua_createtable(l, 0, 2);
        SetField(l, "x", v.X);
        SetField(l, "y", v.Y);
        state.SetValueMeta(l, LuaValueKind.Vector2);
    }

    private static void PushVector3(LuaState state, IntPtr l, Vector3 v)
    {
        lua_createtable(l, 0, 3);
        SetField(l, "x", v.X);
        SetField(l, "y", v.Y);
        SetField(l, "z", v.Z);
        state.SetValueMeta(l, LuaValueKind.Vector3);
    }

    private static void PushVector4(LuaState state, IntPtr l, Vector4 v)
    {
        lua_createtable(l, 0, 4);
        SetField(l, "x", v.X);
        SetField(l, "y", v.Y);
        SetField(l, "z", v.Z);
        SetField(l, "w", v.W);
        state.SetValueMeta(l, LuaValueKind.Vector4);
    }

    private static void PushQuaternion(LuaState state, IntPtr l, Quaternion q)
    {
        lua_createtable(l, 0, 4);
        SetField(l, "x", q.X);
        SetField(l, "y", q.Y);
        SetField(l, "z", q.Z);
        SetField(l, "w", q.W);
        state.SetValueMeta(l, LuaValueKind.Quaternion);
    }
}
