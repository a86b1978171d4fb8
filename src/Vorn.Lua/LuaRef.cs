using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// A registry reference to a Lua value. A released reference, or one whose state is gone, equals none
/// (null) and does nothing when used.
/// </summary>
/// <remarks>
/// Thread: main only, except <see cref="Dispose"/>: that may run on any thread and only queues the slot,
/// which the state gives back at its next <see cref="LuaState.Collect"/>. The finaliser does the same and
/// never touches Lua.
/// </remarks>
public abstract class LuaRef : IDisposable, IEquatable<LuaRef>
{
    private readonly IntPtr _identity;
    private int _reference;

    private protected LuaRef(LuaState state, IntPtr l, int pos)
    {
        State = state;
        _identity = lua_topointer(l, pos);
        lua_pushvalue(l, pos);
        _reference = luaL_ref(l, RegistryIndex);
    }

    ~LuaRef()
    {
        int reference = _reference;
        if (reference > 0)
        {
            State.QueueRelease(reference);
        }
    }

    public LuaState State { get; }

    /// <summary>Identity of the referenced Lua value; stable while the reference is alive.</summary>
    internal IntPtr Identity => _identity;

    /// <summary>Not released and its state not disposed.</summary>
    public bool IsAlive => _reference > 0 && !State.IsDisposed;

    /// <summary>The registry slot, 0 once released.</summary>
    public int Reference => State.IsDisposed ? 0 : _reference;

    public static bool operator ==(LuaRef? left, LuaRef? right) =>
        left is null ? right is null || !right.IsAlive : left.Equals(right);

    public static bool operator !=(LuaRef? left, LuaRef? right) => !(left == right);

    /// <summary>Gives the reference up; the slot is freed at the state's next collection step.</summary>
    public void Dispose()
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0)
        {
            State.QueueRelease(reference);
        }

        GC.SuppressFinalize(this);
    }

    public bool Equals(LuaRef? other)
    {
        if (other is null || !other.IsAlive)
        {
            return !IsAlive;
        }

        return ReferenceEquals(this, other) ||
            (IsAlive && ReferenceEquals(State, other.State) && _identity == other._identity);
    }

    public override bool Equals(object? obj) => obj is null ? !IsAlive : obj is LuaRef r && Equals(r);

    public override int GetHashCode() => IsAlive ? _identity.GetHashCode() : 0;

    /// <summary>Pushes the value, or nil when released.</summary>
    internal bool PushTo(IntPtr l)
    {
        if (!IsAlive)
        {
            lua_pushnil(l);
            return false;
        }

        lua_rawgeti(l, RegistryIndex, _reference);
        return true;
    }
}
