namespace Vorn.Lua.Binding;

/// <summary>
/// Hears what a state's registration builds, in order: tables opened and closed, and the functions,
/// variables and constants stored in the open one. Tools read the script surface through it (the script
/// reference); a running game has none.
/// </summary>
/// <remarks>Thread: main only, inside the registration calls.</remarks>
public interface ILuaRegistrationObserver
{
    /// <param name="name">The table's name; null for the global table.</param>
    /// <param name="type">The class or enumeration type; null for modules and libraries.</param>
    /// <param name="baseType">The class's base as registered, when it has one.</param>
    void TableOpened(LuaTableKind kind, string? name, Type? type, Type? baseType);

    void TableClosed();

    void FunctionAdded(string name, LuaCallback callback);

    /// <param name="setter">None for a read-only variable.</param>
    void VariableAdded(string name, LuaCallback getter, LuaCallback? setter);

    void ConstantAdded(string name, double value);
}
