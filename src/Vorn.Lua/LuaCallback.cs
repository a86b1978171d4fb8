namespace Vorn.Lua;

/// <summary>
/// A C# function that scripts can call. It reads its arguments from the stack of <c>l</c>, pushes its
/// results and returns their number. It may throw: the runtime turns the exception into a script error
/// raised by a small Lua wrapper, never by the C# frame itself.
/// </summary>
/// <remarks>Thread: main only (called from inside Lua).</remarks>
public abstract class LuaCallback
{
    protected LuaCallback(string name) => Name = name;

    /// <summary>Name used in argument-error messages.</summary>
    public string Name { get; }

    /// <summary>Number of results on success, or -1 when it varies.</summary>
    public virtual int ResultCount => -1;

    /// <summary>
    /// Still runs while scripts unwind from a dispose of their state (the runtime's report and log hooks);
    /// every other function raises then.
    /// </summary>
    internal virtual bool RunsWhileClosing => false;

    /// <summary>Runs the function. Only the calls listed as callback-safe in the native layer may be used.</summary>
    public abstract int Invoke(LuaState state, IntPtr l);
}
