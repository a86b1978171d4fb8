/*
 * Builds the tables through which scripts reach C# code: modules, classes, static libraries and
 * enumerations, filled with functions, variables and constants. A Begin method finds or makes a
 * table and pushes a registry reference to it on _open; the Reg methods write into the table on
 * top, and the matching End drops it, so the calls must nest. Writes are raw and so bypass the
 * metamethods of class and library tables. The Lua stack top is restored before a registration
 * returns, so _open alone says where the next member goes.
 */
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Registry references of the tables being filled, innermost on top; an entry owns its
    /// reference, and Close releases it. BeginPreModule("A.B") adds three entries (globals, A, B)
    /// and EndPreModule closes back to the count it remembered, so Begin and End calls made in
    /// between must balance.
    /// </summary>
    private readonly Stack<int> _open = new();

    /// <summary>Hears every table and member registered from now on; none in a running game.</summary>
    public Binding.ILuaRegistrationObserver? RegistrationObserver { get; set; }

    /// <summary>Opens the table of that name inside the open table (made when missing); null opens the global table.</summary>
    public void BeginModule(string? name)
    {
        ThrowIfUnusable();
        IntPtr l = _l;
        int top = lua_gettop(l);
        if (name is null)
        {
            lua_pushglobaltable(l);
        }
        else
        {
            // With nothing open this pushes the global table, so a first BeginModule("A") puts A
            // there without a report.
            PushOpen(l);
            LuaStack.PushString(l, name);
            lua_rawget(l, -2);
            // An existing table is reused, so separate registrations can add to one module; any
            // other value under the name, nil included, gives way to a new table.
            if (lua_type(l, -1) != TTable)
            {
                lua_pop(l, 1);
                lua_createtable(l, 0, 0);
                LuaStack.PushString(l, name);
                lua_pushvalue(l, -2);
                // The stack is now open table, new table, name, new table, so -4 is the open one;
                // the set pops the name and the copy and leaves the new table on top for luaL_ref.
                lua_rawset(l, -4);
            }
        }

        _open.Push(luaL_ref(l, RegistryIndex));
        lua_settop(l, top);
        RegistrationObserver?.TableOpened(Binding.LuaTableKind.Module, name, null, null);
    }

    public void EndModule() => Close();

    /// <summary>Makes (or reopens) the class table of <paramref name="type"/> with its base and opens it.</summary>
    public void BeginClass(Type type, Type? baseType = null, string? name = null)
    {
        ThrowIfUnusable();
        EnsureModuleOpen();
        IntPtr l = _l;
        int top = lua_gettop(l);
        int cls = ClassTable(type);
        // A type given as its own base counts as having none, since __base would otherwise lead
        // back to the same class.
        if (baseType is not null && baseType != type)
        {
            int baseRef = ClassTable(baseType);
            lua_rawgeti(l, RegistryIndex, cls);
            lua_rawgeti(l, RegistryIndex, baseRef);
            SetRawTop(l, lua_gettop(l) - 1, "__base");
            lua_pop(l, 1);
        }

        PushOpen(l);
        LuaStack.PushString(l, name ?? type.Name);
        lua_rawgeti(l, RegistryIndex, cls);
        lua_rawset(l, -3);
        lua_settop(l, top);
        // Takes a second reference to the class table, because Close releases whatever is on
        // _open; pushing cls itself would let EndClass free the reference that ClassTable handed
        // out.
        lua_rawgeti(l, RegistryIndex, cls);
        _open.Push(luaL_ref(l, RegistryIndex));
        RegistrationObserver?.TableOpened(Binding.LuaTableKind.Class, name ?? type.Name, type, baseType == type ? null : baseType);
    }

    public void EndClass() => Close();

    /// <summary>Opens a class for one-line member registration; finish with <see cref="Binding.LuaClassBuilder{T}.End"/>.</summary>
    public Binding.LuaClassBuilder<T> Class<T>(Type? baseType = null, string? name = null)
        where T : class
    {
        BeginClass(typeof(T), baseType, name);
        return new Binding.LuaClassBuilder<T>(this);
    }

    /// <summary>Makes and opens a table of static members (functions, variables, constants).</summary>
    public void BeginStaticLibs(string name)
    {
        OpenStaticLibs(name);
        RegistrationObserver?.TableOpened(Binding.LuaTableKind.Library, name, null, null);
    }

    /// <summary>
    /// Kept apart from BeginStaticLibs so that BeginEnum can build the same table yet announce it
    /// as an enumeration. Unlike BeginModule it starts a fresh table, which replaces whatever the
    /// open table held under the name.
    /// </summary>
    private void OpenStaticLibs(string name)
    {
        ThrowIfUnusable();
        EnsureModuleOpen();
        IntPtr l = _l;
        int top = lua_gettop(l);
        lua_createtable(l, 0, 4);
        int lib = lua_gettop(l);
        SetRaw(l, lib, "__name", name);
        lua_createtable(l, 0, 0);
        SetRawTop(l, lib, "__get");
        lua_createtable(l, 0, 0);
        SetRawTop(l, lib, "__set");
        lua_createtable(l, 0, 2);
        int meta = lua_gettop(l);
        lua_pushvalue(l, lib);
        // The helper receives the library and its single result, left on top in place of the
        // argument, becomes the metamethod.
        CallHelper(l, _classIndexRef, 1);
        SetRawTop(l, meta, "__index");
        lua_pushvalue(l, lib);
        lua_pushboolean(l, 1);
        CallHelper(l, _classNewIndexRef, 2);
        SetRawTop(l, meta, "__newindex");
        lua_setmetatable(l, lib);
        PushOpen(l);
        LuaStack.PushString(l, name);
        lua_pushvalue(l, lib);
        lua_rawset(l, -3);
        // Drops the open table so that the library is on top, where luaL_ref takes its value.
        lua_settop(l, lib);
        _open.Push(luaL_ref(l, RegistryIndex));
        lua_settop(l, top);
    }

    public void EndStaticLibs() => Close();

    /// <summary>Opens a static library for one-line member registration; finish with <see cref="Binding.LuaLibraryBuilder.End"/>.</summary>
    public Binding.LuaLibraryBuilder Library(string name)
    {
        BeginStaticLibs(name);
        return new Binding.LuaLibraryBuilder(this, name);
    }

    /// <summary>Stores the script constructor of a registered delegate type under <paramref name="name"/> in the open table.</summary>
    public void RegDelegate<D>(string name)
        where D : Delegate => RegFunction(name, new Delegates.LuaDelegateConstructor<D>(name));

    /// <summary>Opens the table of an enumeration: one read-only variable per value and IntToEnum.</summary>
    public void BeginEnum(Type enumType)
    {
        if (!enumType.IsEnum)
        {
            throw new ArgumentException("not an enumeration: " + enumType, nameof(enumType));
        }

        OpenStaticLibs(enumType.Name);
        RegistrationObserver?.TableOpened(Binding.LuaTableKind.Enumeration, enumType.Name, enumType, null);
        ClassTable(enumType);
        foreach (object value in Enum.GetValues(enumType))
        {
            // Values Red and Blue become the getters __get.Red and __get.Blue with nothing in
            // __set, while IntToEnum below is stored in the table itself.
            RegVar(Enum.GetName(enumType, value)!, new LuaCallbacks.EnumValue(value), null);
        }

        RegFunction("IntToEnum", new LuaCallbacks.IntToEnum(enumType));
    }

    public void EndEnum() => Close();

    /// <summary>Stores a C# function under the name in the open table.</summary>
    public void RegFunction(string name, LuaCallback function)
    {
        ThrowIfUnusable();
        EnsureModuleOpen();
        IntPtr l = _l;
        int top = lua_gettop(l);
        PushOpen(l);
        LuaStack.PushString(l, name);
        // The callback stays in the state's slot list until the state closes, even if a later
        // registration overwrites the name.
        PushCallback(l, function);
        lua_rawset(l, -3);
        lua_settop(l, top);
        RegistrationObserver?.FunctionAdded(name, function);
    }

    /// <summary>A variable of the open class or library: a getter and an optional setter (none: read-only).</summary>
    public void RegVar(string name, LuaCallback getter, LuaCallback? setter)
    {
        ThrowIfUnusable();
        EnsureModuleOpen();
        IntPtr l = _l;
        int top = lua_gettop(l);
        PushOpen(l);
        // An absolute index, because SetAccessor pushes values that would shift a relative one.
        int open = lua_gettop(l);
        SetAccessor(l, open, "__get", name, getter);
        if (setter is not null)
        {
            SetAccessor(l, open, "__set", name, setter);
        }

        lua_settop(l, top);
        RegistrationObserver?.VariableAdded(name, getter, setter);
    }

    /// <summary>A numeric constant in the open table; whole numbers are stored as integers.</summary>
    public void RegConstant(string name, double value)
    {
        ThrowIfUnusable();
        EnsureModuleOpen();
        IntPtr l = _l;
        int top = lua_gettop(l);
        PushOpen(l);
        LuaStack.PushString(l, name);
        // The bound lies just below 2^63 (about 9.223e18), so the cast to long cannot overflow:
        // 3.0 is stored as integer 3, while 0.5, 1e19, infinities and NaN stay floats.
        if (Math.Floor(value) == value && Math.Abs(value) < 9.2e18)
        {
            lua_pushinteger(l, (long)value);
        }
        else
        {
            lua_pushnumber(l, value);
        }

        lua_rawset(l, -3);
        lua_settop(l, top);
        RegistrationObserver?.ConstantAdded(name, value);
    }

    /// <summary>
    /// Leaves the stack as it found it, and makes the accessor table when the open table has none
    /// under that key.
    /// </summary>
    private void SetAccessor(IntPtr l, int open, string tableKey, string name, LuaCallback callback)
    {
        LuaStack.PushString(l, tableKey);
        lua_rawget(l, open);
        if (lua_type(l, -1) != TTable)
        {
            lua_pop(l, 1);
            lua_createtable(l, 0, 0);
            LuaStack.PushString(l, tableKey);
            lua_pushvalue(l, -2);
            lua_rawset(l, open);
        }

        LuaStack.PushString(l, name);
        PushCallback(l, callback);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    private void EnsureModuleOpen()
    {
        if (_open.Count == 0)
        {
            // A missing module is reported, not thrown: the member then lands in the global table,
            // which stays open until an End call, so following registrations do not report again.
            Report("must call BeginModule first", CaptureTraceback(_l));
            BeginModule(null);
        }
    }

    private void PushOpen(IntPtr l)
    {
        if (_open.Count == 0)
        {
            lua_pushglobaltable(l);
        }
        else
        {
            lua_rawgeti(l, RegistryIndex, _open.Peek());
        }
    }

    /// <summary>
    /// Ends the innermost table whatever its kind; the End methods do not check that they match.
    /// Only the reference goes, and the table lives on through its parent. With nothing open it
    /// does nothing and the observer hears nothing.
    /// </summary>
    private void Close()
    {
        ThrowIfUnusable();
        if (_open.Count > 0)
        {
            luaL_unref(_l, RegistryIndex, _open.Pop());
            RegistrationObserver?.TableClosed();
        }
    }
}
