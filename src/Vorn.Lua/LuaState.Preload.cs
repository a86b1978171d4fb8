using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, LuaCallback> _preloads = [];
    private readonly HashSet<Type> _preloadOpened = [];
    private readonly List<string> _preloadNamespaces = [];
    private readonly Stack<int> _preModuleDepths = new();
    private HashSet<string>? _announcing;
    private int _preloadTableRef;

    /// <summary>Modules announced to hold lazy classes; a missing member read there binds the class first.</summary>
    public IReadOnlyList<string> PreloadNamespaces => _preloadNamespaces;

    /// <summary>Puts the preload table in reach for <see cref="AddPreLoad"/> and starts an empty set of announced modules.</summary>
    public void BeginPreLoad()
    {
        ThrowIfUnusable();
        IntPtr l = _l;
        if (_preloadTableRef > 0)
        {
            luaL_unref(l, RegistryIndex, _preloadTableRef);
        }

        PushPreloadTable(l);
        _preloadTableRef = luaL_ref(l, RegistryIndex);
        _announcing = [];
    }

    public void EndPreLoad()
    {
        ThrowIfUnusable();
        if (_preloadTableRef > 0)
        {
            luaL_unref(_l, RegistryIndex, _preloadTableRef);
            _preloadTableRef = 0;
        }

        _announcing = null;
    }

    /// <summary>
    /// Stores a lazy opener under <paramref name="name"/> (the module, a point, the class) in the preload
    /// table and records it for <paramref name="type"/>, so that requiring the name or pushing an object of
    /// the type binds the class first. Nothing happens when the type has an opener already.
    /// </summary>
    public void AddPreLoad(string name, LuaCallback opener, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfUnusable();
        if (_announcing is null)
        {
            throw new InvalidOperationException("must call BeginPreLoad first");
        }

        if (!_preloads.TryAdd(type, opener))
        {
            return;
        }

        IntPtr l = _l;
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _preloadTableRef);
        LuaStack.PushString(l, name);
        PushCallback(l, opener);
        lua_rawset(l, -3);
        lua_settop(l, top);

        // our type namespaces are not the script modules, so the module is the key's own prefix
        int dot = name.LastIndexOf('.');
        if (dot > 0 && _announcing.Add(name[..dot]))
        {
            Announce(l, name[..dot]);
        }
    }

    /// <summary>Opens the named module (dots reach deeper) from the global table for a lazy class binding.</summary>
    public void BeginPreModule(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfUnusable();
        _preModuleDepths.Push(_open.Count);
        BeginModule(null);
        foreach (string part in name.Split('.'))
        {
            BeginModule(part);
        }
    }

    /// <summary>
    /// Closes what <see cref="BeginPreModule"/> opened and leaves the table of <paramref name="metaReference"/>
    /// (nil for none) on <paramref name="l"/> as the loader's result; returns 1. A zero handle closes only.
    /// </summary>
    public int EndPreModule(IntPtr l, int metaReference)
    {
        ThrowIfUnusable();
        // unbalanced: close nothing rather than the modules of a registration in progress
        int depth = _preModuleDepths.Count > 0 ? _preModuleDepths.Pop() : _open.Count;
        while (_open.Count > depth)
        {
            Close();
        }

        if (l == IntPtr.Zero)
        {
            return 0;
        }

        if (metaReference > 0)
        {
            lua_rawgeti(l, RegistryIndex, metaReference);
        }
        else
        {
            lua_pushnil(l);
        }

        return 1;
    }

    /// <summary>The reference to the metatable (class table) of a bound class, or 0.</summary>
    public int GetMetaReference(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfUnusable();
        return _classRefs.TryGetValue(type, out int reference) ? reference : 0;
    }

    /// <summary>Whether the lazy class of the type has been bound in this state.</summary>
    public bool IsPreloadOpened(Type type) => _preloadOpened.Contains(type);

    /// <summary>True once per type and state: the first opener run binds, later runs only hand out the table.</summary>
    internal bool ClaimPreload(Type type) => _preloadOpened.Add(type);

    /// <summary>Runs the type's lazy opener when it has one that has not bound the class yet; true then.</summary>
    private bool OpenPreload(Type type)
    {
        if (!_preloads.TryGetValue(type, out LuaCallback? opener) || _preloadOpened.Contains(type))
        {
            return false;
        }

        IntPtr l = _l;
        int top = lua_gettop(l);
        try
        {
            opener.Invoke(this, l);
        }
        finally
        {
            lua_settop(l, top);
        }

        return true;
    }

    private void Announce(IntPtr l, string module)
    {
        LuaStack.PushString(l, module);
        lua_rawgeti(l, RegistryIndex, _preloadTableRef);
        int top = lua_gettop(l) - 2;
        if (CallHelper(l, _announceRef, 2))
        {
            _preloadNamespaces.Add(module);
        }

        lua_settop(l, top);
    }
}
