namespace Vorn.Lua.Delegates;

/// <summary>
/// One state's adapters by (type, function, self), held weakly. An entry whose adapter died, or whose
/// function or table has been released since (its identity may now belong to another value), is dropped
/// at its next lookup or at <see cref="Purge"/>.
/// </summary>
/// <remarks>Thread: the state's thread only.</remarks>
internal sealed class LuaDelegateCache
{
    private readonly Dictionary<LuaDelegateKey, WeakReference<LuaDelegate>> _entries = [];

    public int Count => _entries.Count;

    public bool TryGet(LuaDelegateKey key, out LuaDelegate? adapter)
    {
        if (_entries.TryGetValue(key, out WeakReference<LuaDelegate>? weak))
        {
            if (weak.TryGetTarget(out adapter) && IsCurrent(key, adapter))
            {
                return true;
            }

            _entries.Remove(key);
        }

        adapter = null;
        return false;
    }

    public void Store(LuaDelegateKey key, LuaDelegate adapter)
    {
        if (key.Func != IntPtr.Zero)
        {
            _entries[key] = new WeakReference<LuaDelegate>(adapter);
        }
    }

    /// <summary>Drops every dead or stale entry; returns how many went.</summary>
    public int Purge()
    {
        List<LuaDelegateKey>? dead = null;
        foreach (KeyValuePair<LuaDelegateKey, WeakReference<LuaDelegate>> entry in _entries)
        {
            if (!entry.Value.TryGetTarget(out LuaDelegate? adapter) || !IsCurrent(entry.Key, adapter))
            {
                (dead ??= []).Add(entry.Key);
            }
        }

        if (dead is null)
        {
            return 0;
        }

        foreach (LuaDelegateKey key in dead)
        {
            _entries.Remove(key);
        }

        return dead.Count;
    }

    private static bool IsCurrent(LuaDelegateKey key, LuaDelegate adapter)
    {
        LuaFunction? func = adapter.Func;
        if (func is null || !func.IsAlive || func.Identity != key.Func)
        {
            return false;
        }

        LuaTable? self = adapter.Self;
        return key.Self == IntPtr.Zero || (self is not null && self.IsAlive && self.Identity == key.Self);
    }
}
