namespace Vorn.Lua.Binding;

/// <summary>What a table opened for registration holds.</summary>
public enum LuaTableKind
{
    Module,
    Class,
    Library,
    Enumeration,
}
