using Vorn.Lua;

namespace Vorn.Script;

/// <summary>
/// One place of the script module tree: a class binding, a static library, an enumeration, a module
/// with its content, a delegate constructor (by its row of <see cref="DelegateFactory.Table"/>) or a
/// preload entry. A place whose class is not built yet has no <see cref="Register"/> and is skipped;
/// its name then tells the class's role. A module is opened only when something in it is built.
/// </summary>
public sealed class BindingNode
{
    private BindingNode(BindingKind kind, string name, bool own, Action<LuaState>? register, int row, BindingNode[] children, Type? classType = null)
    {
        ClassType = classType;
        Kind = kind;
        Name = name;
        Own = own;
        Register = register;
        DelegateRow = row;
        Children = children;
    }

    public BindingKind Kind { get; }

    /// <summary>Script name (the simple class, module or delegate type name), or the role of a place not built yet.</summary>
    public string Name { get; }

    /// <summary>The framework's own class, as opposed to one of the engine's, the widget kit's or a package's.</summary>
    public bool Own { get; }

    public Action<LuaState>? Register { get; }

    /// <summary>The class a preload entry binds; none for other places and for a class not built yet.</summary>
    public Type? ClassType { get; }

    /// <summary>Number of the delegate row (1 to 98) for a delegate constructor; 0 otherwise.</summary>
    public int DelegateRow { get; }

    public IReadOnlyList<BindingNode> Children { get; }

    public bool IsPending => Kind switch
    {
        BindingKind.Module => AllPending(Children),
        BindingKind.Delegate => DelegateFactory.Slot(DelegateRow).IsPending,
        _ => Register is null,
    };

    internal static BindingNode Binding(BindingKind kind, string name, bool own, Action<LuaState>? register) =>
        new(kind, name, own, register, 0, []);

    internal static BindingNode Preload(string name, Type? classType = null, Action<LuaState>? register = null) =>
        new(BindingKind.Preload, name, false, register, 0, [], classType);

    internal static BindingNode Module(string name, bool own, params BindingNode[] children) =>
        new(BindingKind.Module, name, own, null, 0, children);

    internal static BindingNode Delegate(int row)
    {
        string scriptName = DelegateFactory.Slot(row).ScriptName;
        return new(BindingKind.Delegate, scriptName[(scriptName.LastIndexOf('.') + 1)..], true, null, row, []);
    }

    private static bool AllPending(IReadOnlyList<BindingNode> children)
    {
        foreach (BindingNode child in children)
        {
            if (!child.IsPending)
            {
                return false;
            }
        }

        return true;
    }
}
