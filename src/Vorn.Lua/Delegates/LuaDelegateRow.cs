namespace Vorn.Lua.Delegates;

/// <summary>
/// One delegate type that scripts can fill with a function: its script name, how its delegates are made
/// and its shared default delegate. Rows are immutable and hold no state of any Lua state.
/// </summary>
/// <remarks>Thread: main only for <see cref="CreateAny"/>; the row itself may be shared.</remarks>
public abstract class LuaDelegateRow
{
    private protected LuaDelegateRow(Type delegateType, string scriptName)
    {
        DelegateType = delegateType;
        ScriptName = scriptName;
        int dot = scriptName.LastIndexOf('.');
        Name = dot < 0 ? scriptName : scriptName[(dot + 1)..];
        Key = scriptName.Replace('.', '_');
    }

    public Type DelegateType { get; }

    /// <summary>Module path and type name joined by dots, as in "ResManager.LoadDelegate" or "System.Action_int".</summary>
    public string ScriptName { get; }

    /// <summary>The name a constructor is registered under in its module: the last part of the script name.</summary>
    public string Name { get; }

    /// <summary>The script name with underscores: "ResManager_LoadDelegate".</summary>
    public string Key { get; }

    /// <summary>Does nothing and answers the zero value of the result; one object per type for the whole process.</summary>
    public abstract Delegate DefaultAny { get; }

    /// <summary>
    /// A delegate calling <paramref name="func"/> (with <paramref name="self"/> first when
    /// <paramref name="withSelf"/>); no function or a released one gives the default delegate.
    /// </summary>
    public abstract Delegate CreateAny(LuaFunction? func, LuaTable? self, bool withSelf);

    /// <summary>The script-callable constructor: (function) or (function, self table).</summary>
    public abstract LuaCallback Constructor();

    /// <summary>Hands the type's creator to the typed route of the stack readers.</summary>
    internal abstract void Install();
}
