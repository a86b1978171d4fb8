/*
 * Lets scripts combine, reduce and compare delegates with +, - and ==, and gives access to the
 * state's delegate cache. OpenDelegateOperators stores the callbacks in the class table of
 * Delegate, which MetaFor reaches for a delegate type without a nearer table. The callbacks read
 * their operands through DelegateAt, and the two arithmetic ones push their result through
 * PushObject.
 */
using Vorn.Lua.Delegates;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    private readonly LuaDelegateCache _delegateCache = new();

    /// <summary>Adapters of this state by delegate type, function and self table, held weakly.</summary>
    internal LuaDelegateCache DelegateCache => _delegateCache;

    public int DelegateCacheCount => _delegateCache.Count;

    /// <summary>Drops the cache entries of collected adapters and released handles; returns how many went.</summary>
    public int RefreshDelegateMap()
    {
        ThrowIfUnusable();
        return _delegateCache.Purge();
    }

    /// <summary>
    /// Delegates reach scripts with operators: d + f adds a function as a delegate of d's type, d - f and
    /// d - d2 take one entry out, d1 == d2 is delegate equality.
    /// </summary>
    private void OpenDelegateOperators()
    {
        IntPtr l = _l;
        int top = lua_gettop(l);
        // ClassTable may create the table here, so the collector and the class lookup helpers it
        // uses must already be set.
        lua_rawgeti(l, RegistryIndex, ClassTable(typeof(Delegate)));
        int cls = lua_gettop(l);
        LuaStack.PushString(l, "__add");
        PushCallback(l, new DelegateAdd());
        // A raw set bypasses the __newindex that CreateClassTable puts on the class table's own
        // metatable.
        lua_rawset(l, cls);
        LuaStack.PushString(l, "__sub");
        PushCallback(l, new DelegateSubtract());
        lua_rawset(l, cls);
        LuaStack.PushString(l, "__eq");
        PushCallback(l, new DelegateEquality());
        lua_rawset(l, cls);
        lua_settop(l, top);
    }

    /// <summary>
    /// Null covers three cases: no handle of this runtime, a destroyed object, and an object that
    /// is not a delegate.
    /// </summary>
    private Delegate? DelegateAt(IntPtr l, int pos) =>
        TryGetObject(l, pos, out object? o) ? o as Delegate : null;

    private sealed class DelegateAdd() : LuaCallback("__add")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            // Lua calls __add when either operand has it, so f + d arrives with the function in
            // position 1. The side is remembered because Combine keeps order: f + d runs f first,
            // d + f runs it last.
            bool left = lua_type(l, 1) == TFunction;
            Delegate d = state.DelegateAt(l, left ? 2 : 1) ?? throw LuaStack.Mismatch(l, left ? 2 : 1, "delegate");
            int fpos = left ? 1 : 2;
            // A function becomes a delegate of d's type, as Combine throws on differing types; a
            // second delegate is used as it is.
            Delegate added = lua_type(l, fpos) == TFunction
                ? LuaDelegates.CreateDelegate(d.GetType(), new LuaFunction(state, l, fpos))
                : state.DelegateAt(l, fpos) ?? throw LuaStack.Mismatch(l, fpos, "function");
            state.PushObject(l, left ? Delegate.Combine(added, d) : Delegate.Combine(d, added));
            return 1;
        }
    }

    private sealed class DelegateSubtract() : LuaCallback("__sub")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            Delegate d = state.DelegateAt(l, 1) ?? throw LuaStack.Mismatch(l, 1, "delegate");
            Delegate? rest;
            // The wrapper serves just to identify the entry to remove, so it is disposed when this
            // block ends.
            if (lua_type(l, 2) == TFunction)
            {
                using LuaFunction func = new(state, l, 2);
                rest = LuaDelegates.RemoveDelegate(d, func);
            }
            else
            {
                rest = LuaDelegates.RemoveDelegate(d, state.DelegateAt(l, 2) ?? throw LuaStack.Mismatch(l, 2, "function"));
            }

            // When no entry remains and rest is null, PushObject pushes nil.
            state.PushObject(l, rest);
            return 1;
        }
    }

    /// <summary>
    /// Lua finds a handle equal to itself without calling this. It runs for two different userdata,
    /// where separate delegate objects with the same target and method compare equal.
    /// </summary>
    private sealed class DelegateEquality() : LuaCallback("__eq")
    {
        public override int ResultCount => 1;

        public override int Invoke(LuaState state, IntPtr l)
        {
            lua_pushboolean(l, Equals(state.DelegateAt(l, 1), state.DelegateAt(l, 2)) ? 1 : 0);
            return 1;
        }
    }
}
