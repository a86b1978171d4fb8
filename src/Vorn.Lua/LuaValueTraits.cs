namespace Vorn.Lua;

/// <summary>Pushes a value of a value type the runtime does not know by itself.</summary>
public delegate void LuaValuePush<T>(LuaState state, IntPtr l, T value);

/// <summary>Reads a value at a stack position; throws <see cref="LuaArgumentException"/> when it does not fit.</summary>
public delegate T LuaValueCheck<T>(LuaState state, IntPtr l, int pos);

/// <summary>Tells whether the value at a stack position can be read as the type.</summary>
public delegate bool LuaValueFits(LuaState state, IntPtr l, int pos);

/// <summary>
/// Per-type push and read hooks for value types of the layers above the runtime (rays, bounds, ray-cast
/// hits, touches, layer masks). Set once by the framework; a type without hooks crosses as an object handle.
/// </summary>
/// <remarks>Type-level and the same for every state: the hooks reach a state only through their arguments.</remarks>
public static class LuaValueTraits<T>
{
    public static LuaValuePush<T>? Push { get; private set; }

    public static LuaValueCheck<T>? Check { get; private set; }

    public static LuaValueFits? Fits { get; private set; }

    /// <summary>Installs the hooks; installing the same ones again changes nothing.</summary>
    public static void Set(LuaValuePush<T> push, LuaValueCheck<T> check, LuaValueFits fits)
    {
        ArgumentNullException.ThrowIfNull(push);
        ArgumentNullException.ThrowIfNull(check);
        ArgumentNullException.ThrowIfNull(fits);
        Push = push;
        Check = check;
        Fits = fits;
    }
}
