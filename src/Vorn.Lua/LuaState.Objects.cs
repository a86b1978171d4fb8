using System.Runtime.CompilerServices;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Pushes the userdata handle of an object: one userdata per live object, kept in a weak-valued cache;
    /// enumeration values are kept for the state's life. A destroyed object pushes nil.
    /// </summary>
    public void PushObject(IntPtr l, object? o)
    {
        if (o is null || (ObjectLiveness is { } alive && !alive(o)))
        {
            lua_pushnil(l);
            return;
        }

        int cacheRef = o is Enum ? _enumCacheRef : _objectCacheRef;
        if (_objects.TryGetIndex(o, out int index))
        {
            lua_rawgeti(l, RegistryIndex, cacheRef);
            if (lua_rawgeti(l, -1, index) == TUserdata)
            {
                lua_remove(l, -2);
                return;
            }

            // collected but not yet finalised: the old index dies with its userdata
            lua_pop(l, 2);
        }

        // before the userdata exists: finding the metatable may bind a lazy class first
        int meta = MetaFor(o.GetType());
        index = _objects.Add(o);
        int* block = (int*)lua_newuserdatauv(l, 8, 0);
        block[0] = ObjectMagic;
        block[1] = index;
        lua_rawgeti(l, RegistryIndex, meta);
        lua_setmetatable(l, -2);
        lua_rawgeti(l, RegistryIndex, cacheRef);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, index);
        lua_pop(l, 1);
    }

    /// <summary>
    /// Reads an object handle. True when the value is one of this runtime's handles; <paramref name="o"/> is
    /// then the object, or null when it has been destroyed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetObject(IntPtr l, int pos, out object? o)
    {
        o = null;
        if (lua_type(l, pos) != TUserdata || lua_rawlen(l, pos) != 8)
        {
            return false;
        }

        int* block = (int*)lua_touserdata(l, pos);
        if (block[0] != ObjectMagic)
        {
            return false;
        }

        object? target = _objects.Get(block[1]);
        o = target is not null && ObjectLiveness is { } alive && !alive(target) ? null : target;
        return true;
    }

    /// <summary>Whether the object counts as alive for the framework.</summary>
    public bool IsAlive(object? o) => o is not null && (ObjectLiveness is not { } alive || alive(o));

    internal void FreeObject(IntPtr l, int pos)
    {
        if (lua_type(l, pos) == TUserdata && lua_rawlen(l, pos) == 8)
        {
            int* block = (int*)lua_touserdata(l, pos);
            if (block[0] == ObjectMagic)
            {
                block[0] = 0;
                _objects.Remove(block[1]);
            }
        }
    }

    private int MetaFor(Type type)
    {
        if (_metaCache.TryGetValue(type, out int reference))
        {
            return reference;
        }

        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (_classRefs.TryGetValue(t, out reference) || (OpenPreload(t) && _classRefs.TryGetValue(t, out reference)))
            {
                _metaCache[type] = reference;
                return reference;
            }
        }

        return _classRefs[typeof(object)];
    }

    /// <summary>The class table of a type, made on first use (also when first named as a base).</summary>
    private int ClassTable(Type type)
    {
        if (!_classRefs.TryGetValue(type, out int reference))
        {
            reference = CreateClassTable(type, null);
            _classRefs[type] = reference;
            _metaCache.Clear();
        }

        return reference;
    }

    /// <summary>
    /// A class table serves as the metatable of the instances: raw methods, "__get"/"__set" tables, "__base"
    /// link, lookup functions, "__gc" (set before any instance exists) and "__tostring".
    /// </summary>
    /// <summary>The class bound to the class table at <paramref name="pos"/>, for members that take a type.</summary>
    internal bool TryGetClassType(IntPtr l, int pos, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type)
    {
        type = null;
        return lua_type(l, pos) == TTable && _classTypes.TryGetValue((IntPtr)lua_topointer(l, pos), out type);
    }

    private int CreateClassTable(Type type, int? baseRef)
    {
        IntPtr l = _l;
        int top = lua_gettop(l);
        lua_createtable(l, 0, 8);
        int cls = lua_gettop(l);
        _classTypes[(IntPtr)lua_topointer(l, cls)] = type;
        SetRaw(l, cls, "__name", type.Name);
        lua_createtable(l, 0, 0);
        SetRawTop(l, cls, "__get");
        lua_createtable(l, 0, 0);
        SetRawTop(l, cls, "__set");
        lua_rawgeti(l, RegistryIndex, _gcRef);
        SetRawTop(l, cls, "__gc");
        PushCallback(l, LuaCallbacks.ObjectText);
        SetRawTop(l, cls, "__tostring");
        if (baseRef is int b)
        {
            lua_rawgeti(l, RegistryIndex, b);
            SetRawTop(l, cls, "__base");
        }

        lua_pushvalue(l, cls);
        CallHelper(l, _classIndexRef, 1);
        int index = lua_gettop(l);
        lua_pushvalue(l, index);
        SetRawTop(l, cls, "__index");
        lua_pushvalue(l, cls);
        lua_pushboolean(l, 0);
        CallHelper(l, _classNewIndexRef, 2);
        SetRawTop(l, cls, "__newindex");

        // the class table's own metatable resolves static members and inherited statics
        lua_createtable(l, 0, 2);
        int meta = lua_gettop(l);
        lua_pushvalue(l, index);
        SetRawTop(l, meta, "__index");
        lua_pushvalue(l, cls);
        lua_pushboolean(l, 1);
        CallHelper(l, _classNewIndexRef, 2);
        SetRawTop(l, meta, "__newindex");
        lua_setmetatable(l, cls);

        lua_settop(l, cls);
        int reference = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);
        return reference;
    }

    private static void SetRaw(IntPtr l, int table, string key, string value)
    {
        LuaStack.PushString(l, key);
        LuaStack.PushString(l, value);
        lua_rawset(l, table);
    }

    /// <summary>table[key] = value on top (popped), raw.</summary>
    private static void SetRawTop(IntPtr l, int table, string key)
    {
        LuaStack.PushString(l, key);
        lua_insert(l, -2);
        lua_rawset(l, table);
    }

    private sealed class GcHook() : LuaCallback("__gc")
    {
        public override int ResultCount => 0;

        public override int Invoke(LuaState state, IntPtr l)
        {
            state.FreeObject(l, 1);
            return 0;
        }
    }

    private sealed class ReportHook() : LuaCallback("report")
    {
        public override int ResultCount => 0;

        internal override bool RunsWhileClosing => true;

        public override int Invoke(LuaState state, IntPtr l)
        {
            state.Report(LuaStack.ToText(l, 1) ?? "(error object is not a string)", LuaStack.ToText(l, 2) ?? string.Empty);
            return 0;
        }
    }
}
