/*
 * Supplies callbacks that answer scripts about bound C# objects and enumerations: equality, text,
 * a fixed enumeration value and number-to-enumeration conversion. Each reads its arguments from
 * the Lua stack, pushes one result and returns 1, matching its ResultCount. The two public hooks
 * are single shared instances without state.
 */
using Vorn.Lua.Binding;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>The runtime's own hooks for classes and enumerations.</summary>
public static class LuaCallbacks
{
    /// <summary>"__eq" of engine-object classes: the same object, or both destroyed.</summary>
    public static readonly LuaCallback ObjectEquality = new EqualityHook();

    /// <summary>Default "__tostring": the object's own text; a destroyed object reads "null".</summary>
    public static readonly LuaCallback ObjectText = new TextHook();

    private sealed class EqualityHook() : LuaCallback("__eq")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            bool ours1 = state.TryGetObject(l, 1, out object? a);
            bool ours2 = state.TryGetObject(l, 2, out object? b);
            // Both flags are needed: two destroyed objects compare equal as null references, but
            // values that are not C# objects must not.
            lua_pushboolean(l, ours1 && ours2 && ReferenceEquals(a, b) ? 1 : 0);
            return 1;
        }
    }

    private sealed class TextHook() : LuaCallback("__tostring")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            state.TryGetObject(l, 1, out object? o);
            // Falls back to the type name when ToString itself returns null.
            LuaStack.PushString(l, o is null ? "null" : o.ToString() ?? o.GetType().Name);
            return 1;
        }
    }

    internal sealed class EnumValue(object value) : LuaCallback(value.ToString()!)
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            state.PushObject(l, value);
            return 1;
        }
    }

    internal sealed class IntToEnum(Type enumType) : LuaSignature("IntToEnum", 1)
    {
        public override int ResultCount => 1;

        public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<double>(state, l, 1);

        public override int Invoke(LuaState state, IntPtr l)
        {
            // called as Enum.IntToEnum(n): the number is the only argument
            long n = LuaStack.Check<long>(state, l, lua_gettop(l));
            // ToObject does not check that n is a defined member, and it narrows to the underlying
            // type: 257 becomes 1 for a byte enumeration.
            state.PushObject(l, Enum.ToObject(enumType, n));
            return 1;
        }
    }
}
