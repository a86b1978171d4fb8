using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.ScriptReference;

/// <summary>
/// Hears a state's registration and keeps every table at its dotted path with its members as registered
/// (the callbacks themselves); a table opened again (a module over a class of the same name) is merged.
/// </summary>
internal sealed class SurfaceRecorder : ILuaRegistrationObserver
{
    private readonly Stack<SurfaceTable> _open = new();
    private readonly Dictionary<string, SurfaceTable> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<SurfaceTable, List<RawMember>> _raw = [];

    /// <summary>The tables in the order they were first opened.</summary>
    public List<SurfaceTable> Tables { get; } = [];

    public IReadOnlyList<RawMember> RawMembers(SurfaceTable table) => _raw.TryGetValue(table, out List<RawMember>? list) ? list : [];

    public void TableOpened(LuaTableKind kind, string? name, Type? type, Type? baseType)
    {
        string parent = _open.Count > 0 ? _open.Peek().Path : "";
        string path = name is null ? "" : parent.Length == 0 ? name : parent + "." + name;
        SurfaceKind surfaceKind = kind switch
        {
            LuaTableKind.Class => SurfaceKind.Class,
            LuaTableKind.Library => SurfaceKind.Library,
            LuaTableKind.Enumeration => SurfaceKind.Enumeration,
            _ => SurfaceKind.Module,
        };
        if (!_byPath.TryGetValue(path, out SurfaceTable? table))
        {
            table = new SurfaceTable(path, name ?? "", surfaceKind);
            _byPath.Add(path, table);
            _raw.Add(table, []);
            Tables.Add(table);
        }
        else if (table.Kind == SurfaceKind.Module)
        {
            // a class or library registered where a module of its name was opened first
            table.Kind = surfaceKind;
        }

        table.Type ??= type;
        table.BaseType ??= baseType;
        _open.Push(table);
    }

    public void TableClosed()
    {
        if (_open.Count > 0)
        {
            _open.Pop();
        }
    }

    public void FunctionAdded(string name, LuaCallback callback) => Add(new RawMember(name, callback, null, null, null));

    public void VariableAdded(string name, LuaCallback getter, LuaCallback? setter) => Add(new RawMember(name, null, getter, setter, null));

    public void ConstantAdded(string name, double value) => Add(new RawMember(name, null, null, null, value));

    private void Add(RawMember member)
    {
        if (_open.Count > 0)
        {
            _raw[_open.Peek()].Add(member);
        }
    }
}

/// <summary>One registration call: a function, a variable's accessors or a constant.</summary>
internal sealed record RawMember(string Name, LuaCallback? Function, LuaCallback? Getter, LuaCallback? Setter, double? Constant);
