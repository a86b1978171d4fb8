namespace Vorn.Lua.Delegates;

/// <summary>
/// Per-type creator hook: how the stack readers turn a script function into a delegate of
/// <typeparamref name="T"/>. Empty for types without a registered row.
/// </summary>
public static class LuaDelegateTraits<T>
{
    /// <summary>(function, self table, self form) to delegate; set when the row is registered.</summary>
    public static Func<LuaFunction?, LuaTable?, bool, T>? Creator { get; internal set; }
}
