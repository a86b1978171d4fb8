/*
 * Gives byte arrays, other arrays and events the metatables through which scripts use them as
 * userdata handles, and holds the callbacks behind those tables. Each Open method goes through
 * HandleMetatable, which files the registry reference of the table in _classRefs under the type.
 * PushObject finds it there through MetaFor, which walks up the base types, so a string[] ends at
 * the entry for Array while a byte[] has its own. The tables share the collector function at
 * _gcRef, so that reference has to be set before the Open methods run.
 */
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Registry reference of the table holding ToLuaString; ByteArrayIndex looks up string keys
    /// other than Length in it.
    /// </summary>
    private int _byteArrayMethodsRef;

    /// <summary>
    /// The metatable of byte-array handles: Length, element reads and writes by zero-based index,
    /// ToLuaString for the bytes as a string, and a text with the length.
    /// </summary>
    private void OpenByteArrays()
    {
        IntPtr l = _l;
        int top = lua_gettop(l);
        lua_createtable(l, 0, 1);
        PushCallback(l, new ByteArrayToString());
        // The function is on top, so the table lies one slot below it. The index is absolute and
        // stays right while SetRawTop pushes the key.
        SetRawTop(l, lua_gettop(l) - 1, "ToLuaString");
        _byteArrayMethodsRef = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);
        HandleMetatable(typeof(byte[]), "System.Byte[]", ("__index", new ByteArrayIndex()), ("__newindex", new ByteArrayNewIndex()),
            ("__tostring", new ByteArrayText()));
    }

    /// <summary>
    /// The metatable of every other array handed to scripts (the values a query returns): Length (also the
    /// length operator) and element reads by zero-based index; the elements are pushed as any value is.
    /// </summary>
    private void OpenObjectArrays() =>
        HandleMetatable(typeof(Array), "System.Array", ("__index", new ObjectArrayIndex()), ("__len", new ObjectArrayLength()));

    /// <summary>The metatable of events read by scripts: + and - of a handler, and a text with the name.</summary>
    private void OpenEvents() =>
        HandleMetatable(typeof(LuaEvent), "LuaEvent", ("__add", new EventChange("__add", 1)), ("__sub", new EventChange("__sub", -1)),
            ("__tostring", new EventText()));

    /// <summary>Makes the metatable of a handle type the runtime itself gives scripts: its name, the collector and the entries.</summary>
    private void HandleMetatable(Type type, string name, params (string Key, LuaCallback Function)[] entries)
    {
        IntPtr l = _l;
        int top = lua_gettop(l);
        // The two extra slots are for __name and __gc: three entries for byte arrays make five.
        lua_createtable(l, 0, entries.Length + 2);
        int meta = lua_gettop(l);
        SetRaw(l, meta, "__name", name);
        // Lua marks a userdata for finalisation only if __gc is present when its metatable is set.
        // The field must therefore be here before a handle is made, or FreeObject would not run
        // and the object would stay in _objects.
        lua_rawgeti(l, RegistryIndex, _gcRef);
        SetRawTop(l, meta, "__gc");
        foreach ((string key, LuaCallback function) in entries)
        {
            PushCallback(l, function);
            SetRawTop(l, meta, key);
        }

        // Unlike ClassTable, this leaves _metaCache as it is, so a type must be registered before
        // its first object is pushed; MetaFor could otherwise keep returning a base type's table
        // it has cached.
        _classRefs[type] = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);
    }

    /// <summary>
    /// A destroyed object makes TryGetObject return true with null, which fails the type test and
    /// ends in the same mismatch error as a foreign value.
    /// </summary>
    private static Array ObjectArrayAt(LuaState state, IntPtr l) =>
        state.TryGetObject(l, 1, out object? o) && o is Array array ? array : throw LuaStack.Mismatch(l, 1, "System.Array");

    private static byte[] ArrayAt(LuaState state, IntPtr l) =>
        state.TryGetObject(l, 1, out object? o) && o is byte[] array ? array : throw LuaStack.Mismatch(l, 1, "System.Byte[]");

    /// <summary>The element index at <paramref name="pos"/>, checked against the array.</summary>
    private static int ElementIndex(IntPtr l, int pos, byte[] array)
    {
        int isInteger;
        long i = lua_tointegerx(l, pos, &isInteger);
        // The type test is needed because lua_tointegerx also converts strings such as "3"; 2.0
        // passes as 2, while 2.5 fails. The unsigned casts check both bounds at once: -1 becomes a
        // huge number and fails, as 4 does for an array of length 4.
        if (lua_type(l, pos) != TNumber || isInteger == 0 || (ulong)i >= (ulong)array.Length)
        {
            throw new LuaScriptException("index out of range");
        }

        return (int)i;
    }

    /// <summary>
    /// Compares the bytes in Lua's own buffer, without making a managed string. Callers check for
    /// TString first, since lua_tolstring would turn a number into a string in its stack slot and
    /// returns null for a table or nil.
    /// </summary>
    private static bool IsLengthKey(IntPtr l, int pos)
    {
        nuint len;
        byte* p = lua_tolstring(l, pos, &len);
        return new ReadOnlySpan<byte>(p, (int)len).SequenceEqual("Length"u8);
    }

    private sealed class ByteArrayIndex() : LuaCallback("__index")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            byte[] array = ArrayAt(state, l);
            switch (lua_type(l, 2))
            {
                case TNumber:
                    lua_pushinteger(l, array[ElementIndex(l, 2, array)]);
                    return 1;
                // Has to precede the general string case, because the methods table has no Length
                // entry and would give nil.
                case TString when IsLengthKey(l, 2):
                    lua_pushinteger(l, array.Length);
                    return 1;
                case TString:
                    // Leaves the methods table under the value found; just the top value counts as
                    // the result. An unknown name gives nil rather than an error.
                    lua_rawgeti(l, RegistryIndex, state._byteArrayMethodsRef);
                    lua_pushvalue(l, 2);
                    lua_rawget(l, -2);
                    return 1;
                default:
                    lua_pushnil(l);
                    return 1;
            }
        }
    }

    private sealed class ObjectArrayIndex() : LuaCallback("__index")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            Array array = ObjectArrayAt(state, l);
            int isInteger;
            long i = lua_tointegerx(l, 2, &isInteger);
            // GetValue with one index throws for an array of several dimensions, hence the rank
            // test. A 2 by 3 array still answers Length with 6, but a numeric key on it ends in
            // the range error below.
            if (lua_type(l, 2) == TNumber && isInteger != 0 && array.Rank == 1 && (ulong)i < (ulong)array.Length)
            {
                LuaStack.PushAny(state, l, array.GetValue(i));
            }
            else if (lua_type(l, 2) == TString && IsLengthKey(l, 2))
            {
                lua_pushinteger(l, array.Length);
            }
            else if (lua_type(l, 2) == TNumber)
            {
                throw new LuaScriptException("index out of range");
            }
            else
            {
                lua_pushnil(l);
            }

            return 1;
        }
    }

    /// <summary>
    /// Serves both operators: change is 1 for + and -1 for -, and goes to With unchanged. The event
    /// must be the left operand; for f + e Lua calls the same metamethod with the function in
    /// position 1, which is a mismatch.
    /// </summary>
    private sealed class EventChange(string name, int change) : LuaCallback(name)
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            if (!state.TryGetObject(l, 1, out object? o) || o is not LuaEvent e)
            {
                throw LuaStack.Mismatch(l, 1, "event");
            }

            // A function is wrapped from its stack slot, while a delegate handle passes its
            // delegate on as it is.
            object? handler = lua_type(l, 2) switch
            {
                TFunction => new LuaFunction(state, l, 2),
                TUserdata when state.TryGetObject(l, 2, out object? d) && d is Delegate => d,
                _ => throw LuaStack.Mismatch(l, 2, "function or delegate"),
            };
            state.PushObject(l, e.With(change, handler));
            return 1;
        }
    }

    /// <summary>
    /// Falls back to the plain text "event" instead of throwing when the handle yields no event.
    /// </summary>
    private sealed class EventText() : LuaCallback("__tostring")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            LuaStack.PushString(l, state.TryGetObject(l, 1, out object? o) && o is LuaEvent e ? e.ToString() : "event");
            return 1;
        }
    }

    private sealed class ObjectArrayLength() : LuaCallback("__len")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            lua_pushinteger(l, ObjectArrayAt(state, l).Length);
            return 1;
        }
    }

    /// <summary>
    /// Checks the key and then the value before it writes, so a refused assignment leaves the array
    /// unchanged.
    /// </summary>
    private sealed class ByteArrayNewIndex() : LuaCallback("__newindex")
    {
        public override int ResultCount => 0;

        public override int Invoke(LuaState state, IntPtr l)
        {
            byte[] array = ArrayAt(state, l);
            // Comes before ElementIndex so that a named key, as in b.Size = 1, gets a message with
            // its name and not the range error.
            if (lua_type(l, 2) != TNumber)
            {
                throw new LuaScriptException("field or property " + (LuaStack.ToText(l, 2) ?? LuaStack.TypeName(l, 2)) + " does not exist or is read only");
            }

            int index = ElementIndex(l, 2, array);
            int isInteger;
            long value = lua_tointegerx(l, 3, &isInteger);
            // The unsigned cast rejects -1 together with 256; 255 and 3.0 pass, and the string "7"
            // fails the type test.
            if (lua_type(l, 3) != TNumber || isInteger == 0 || (ulong)value > byte.MaxValue)
            {
                throw new LuaScriptException("byte value expected (an integer from 0 to 255), got " + (LuaStack.ToText(l, 3) ?? LuaStack.TypeName(l, 3)));
            }

            array[index] = (byte)value;
            return 0;
        }
    }

    private sealed class ByteArrayText() : LuaCallback("__tostring")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            LuaStack.PushString(l, "System.Byte[]: " + ArrayAt(state, l).Length);
            return 1;
        }
    }

    /// <summary>
    /// Takes the array from position 1, so scripts call it with a colon, as in b:ToLuaString().
    /// </summary>
    private sealed class ByteArrayToString() : LuaCallback("ToLuaString")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            byte[] array = ArrayAt(state, l);
            if (!LuaStack.PushBytes(state, l, array))
            {
                throw new LuaScriptException(LuaStack.TooLong(array.Length));
            }

            return 1;
        }
    }
}
