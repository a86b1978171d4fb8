namespace Vorn.ScriptReference;

/// <summary>What kind of table a place of the script surface is.</summary>
internal enum SurfaceKind
{
    Module,
    Class,
    Library,
    Enumeration,
}

/// <summary>What a member of a table is to a script.</summary>
internal enum MemberKind
{
    /// <summary>Called with the instance first: <c>obj:Name(...)</c>.</summary>
    Method,

    /// <summary>Called on the table: <c>Table.Name(...)</c>.</summary>
    Function,

    Constructor,
    DelegateConstructor,
    Variable,
    StaticVariable,
    Constant,
    EnumerationValue,
    Metamethod,
}

/// <summary>One argument as a script passes it: its name and its type in script words.</summary>
internal sealed record SurfaceArgument(string Name, string Type);

/// <summary>One way of calling a member; <see cref="Results"/> is null when the count of results varies and is not known.</summary>
internal sealed record SurfaceSignature(IReadOnlyList<SurfaceArgument> Arguments, IReadOnlyList<string>? Results, bool Variadic = false);

/// <summary>A member with all its signatures; a variable has its value type and access instead.</summary>
internal sealed class SurfaceMember(string name, MemberKind kind)
{
    public string Name { get; } = name;

    public MemberKind Kind { get; set; } = kind;

    public List<SurfaceSignature> Signatures { get; } = [];

    public string? ValueType { get; set; }

    public bool Readable { get; set; }

    public bool Writable { get; set; }

    public double? ConstantValue { get; set; }
}

/// <summary>A module, class, library or enumeration at its dotted path ("" is the global table).</summary>
internal sealed class SurfaceTable(string path, string name, SurfaceKind kind)
{
    public string Path { get; } = path;

    public string Name { get; } = name;

    public SurfaceKind Kind { get; set; } = kind;

    public Type? Type { get; set; }

    public Type? BaseType { get; set; }

    /// <summary>Members in the order they were first registered.</summary>
    public List<SurfaceMember> Members { get; } = [];

    public SurfaceMember Member(string name, MemberKind kind)
    {
        foreach (SurfaceMember member in Members)
        {
            if (member.Name == name)
            {
                return member;
            }
        }

        var made = new SurfaceMember(name, kind);
        Members.Add(made);
        return made;
    }
}
