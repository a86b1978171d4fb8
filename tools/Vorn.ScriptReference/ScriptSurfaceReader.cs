/*
 * Turns the registrations made while binding a Lua state into tables whose members carry script
 * types and signatures. Read first binds everything with a SurfaceRecorder listening, then maps
 * the bound C# types to their paths, and only then resolves the raw members, since a signature may
 * name a type registered later. Resolve tells constants, variables and functions apart, with
 * ResolveVariable and KindOf choosing the member kind. The results go into the recorder's own
 * SurfaceTable objects, which Read returns in first-opened order and BaseName searches.
 */
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Script;

namespace Vorn.ScriptReference;

/// <summary>
/// Binds the whole script surface into a fresh state, as the client does at every start, and reads back what
/// scripts see: the module-less bindings, the modules with their classes, libraries, enumerations and
/// delegate constructors, and the lazily bound engine classes under their module.
/// </summary>
/// <remarks>Thread: the caller's; the state lives only inside <see cref="Read"/>.</remarks>
internal static class ScriptSurfaceReader
{
    public static IReadOnlyList<SurfaceTable> Read()
    {
        var recorder = new SurfaceRecorder();
        using (var state = new LuaState())
        {
            state.RegistrationObserver = recorder;
            LuaBinder.Bind(state);
            // the preload entries bind on a script's first use; here they bind at once into their module
            state.BeginModule(ScriptModuleTree.EngineModule);
            foreach (BindingNode node in ScriptModuleTree.Preload)
            {
                // The engine module is still open here, so the recorder puts its path in front of
                // each name these entries register; an entry without a Register is skipped.
                node.Register?.Invoke(state);
            }

            state.EndModule();
            state.RegistrationObserver = null;
        }

        var bound = new Dictionary<Type, string>();
        foreach (SurfaceTable table in recorder.Tables)
        {
            if (table.Type is { } type && table.Kind is SurfaceKind.Class or SurfaceKind.Enumeration)
            {
                // The first table recorded for a type gives its name; a later one with the same
                // type does not replace it.
                bound.TryAdd(type, table.Path);
            }
        }

        var names = new LuaTypeNames(bound);
        var signatures = new SignatureReader(names);
        foreach (SurfaceTable table in recorder.Tables)
        {
            foreach (RawMember raw in recorder.RawMembers(table))
            {
                Resolve(table, raw, names, signatures);
            }
        }

        return recorder.Tables;
    }

    /// <summary>The base's script name for a class's heading.</summary>
    public static string? BaseName(SurfaceTable table, IReadOnlyList<SurfaceTable> tables)
    {
        if (table.BaseType is not { } baseType)
        {
            return null;
        }

        foreach (SurfaceTable other in tables)
        {
            if (other.Type == baseType && other.Kind == SurfaceKind.Class)
            {
                return other.Path;
            }
        }

        return null;
    }

    private static void Resolve(SurfaceTable table, RawMember raw, LuaTypeNames names, SignatureReader signatures)
    {
        if (raw.Constant is double value)
        {
            SurfaceMember constant = table.Member(raw.Name, MemberKind.Constant);
            constant.ConstantValue = value;
            // Floor leaves only whole values unchanged, so 2.0 gives "integer" and 0.5 gives
            // "number".
            constant.ValueType = Math.Floor(value) == value ? "integer" : "number";
            return;
        }

        if (raw.Getter is { } getter)
        {
            ResolveVariable(table, raw, getter, names);
            return;
        }

        LuaCallback function = raw.Function!;
        MemberKind kind = KindOf(table, raw.Name, function);
        SurfaceMember member = table.Member(raw.Name, kind);
        // Member returns an existing entry whatever its kind, so a name registered again takes the
        // later kind and drops the earlier signatures.
        member.Kind = kind;
        member.Signatures.Clear();
        foreach (LuaCallback form in signatures.Forms(function))
        {
            // Decided for each overload: only a form whose first argument can hold the table's
            // type loses it as the instance, so a static form in the same set keeps its full
            // argument list.
            bool self = kind == MemberKind.Method && SignatureReader.FirstArgument(form) is { } first && first.IsAssignableFrom(table.Type);
            member.Signatures.Add(signatures.Read(form, self));
        }
    }

    private static void ResolveVariable(SurfaceTable table, RawMember raw, LuaCallback getter, LuaTypeNames names)
    {
        string getterKind = getter.GetType().Name.Split('`')[0];
        bool isStatic = getterKind == "LuaStaticGetter";
        MemberKind kind = table.Kind == SurfaceKind.Enumeration && getterKind == "EnumValue"
            ? MemberKind.EnumerationValue
            : isStatic || table.Kind != SurfaceKind.Class ? MemberKind.StaticVariable : MemberKind.Variable;
        SurfaceMember member = table.Member(raw.Name, kind);
        member.Kind = kind;
        member.Readable = getterKind != "LuaWriteOnly";
        member.Writable = raw.Setter is not null;
        // A write-only variable has its value type on the setter. The last type argument is taken
        // as that type, so an accessor ending in float gives "number", and one without type
        // arguments gives "any".
        LuaCallback typed = getterKind == "LuaWriteOnly" && raw.Setter is { } setter ? setter : getter;
        Type[] args = typed.GetType().IsGenericType ? typed.GetType().GetGenericArguments() : [];
        member.ValueType = kind == MemberKind.EnumerationValue ? table.Path : args.Length > 0 ? names.Of(args[^1]) : "any";
    }

    /// <summary>
    /// The order matters: a name such as __add or New settles the kind before any argument is
    /// looked at. For overloads the last signature decides between Method and Function for the
    /// whole set, and a first argument of a base type also counts as the instance.
    /// </summary>
    private static MemberKind KindOf(SurfaceTable table, string name, LuaCallback function)
    {
        if (name.StartsWith("__", StringComparison.Ordinal))
        {
            return MemberKind.Metamethod;
        }

        if (name == "New")
        {
            return MemberKind.Constructor;
        }

        if (function.GetType().Name.StartsWith("LuaDelegateConstructor", StringComparison.Ordinal))
        {
            return MemberKind.DelegateConstructor;
        }

        if (table.Kind == SurfaceKind.Class && table.Type is { } type)
        {
            LuaCallback first = function is LuaOverloads overloads && overloads.Signatures.Count > 0 ? overloads.Signatures[^1] : function;
            if (SignatureReader.FirstArgument(first) is { } self && self.IsAssignableFrom(type))
            {
                return MemberKind.Method;
            }
        }

        return MemberKind.Function;
    }
}
