using System.Reflection;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Lua.Delegates;

namespace Vorn.ScriptReference;

/// <summary>
/// Reads the calling forms of a bound function off its binding objects: the typed signatures carry their
/// argument and result types as type arguments, and their C# functions the argument names. Functions written
/// by hand (the runtime's own) are shown as taking and giving any values.
/// </summary>
internal sealed class SignatureReader(LuaTypeNames names)
{
    public IEnumerable<LuaCallback> Forms(LuaCallback function) =>
        function is LuaOverloads overloads ? overloads.Signatures : [function];

    /// <summary>The signature as a script calls it; <paramref name="self"/> drops the instance argument of a method.</summary>
    public SurfaceSignature Read(LuaCallback function, bool self)
    {
        Type type = function.GetType();
        string generic = type.IsGenericType ? type.GetGenericTypeDefinition().Name : type.Name;
        Type[] args = type.IsGenericType ? type.GetGenericArguments() : [];
        string baseName = generic.Split('`')[0];
        SurfaceSignature signature = baseName switch
        {
            "LuaFunc" => Typed(function, args[..^1], [names.Of(args[^1])]),
            "LuaAction" => Typed(function, args, []),
            "LuaOutFunc" => Out(function, args[..^1], args[^1]),
            "LuaWide" => Wide((LuaSignature)function),
            "LuaDelegateConstructor" => new([new("fn", CallbackType(args[0])), new("self", "table?")], [names.Of(args[0])]),
            "IntToEnum" => new([new("value", "integer")], ["any"]),
            _ => new([], function.ResultCount switch { 0 => [], 1 => ["any"], _ => null }, Variadic: true),
        };
        return self && signature.Arguments.Count > 0 ? signature with { Arguments = signature.Arguments.Skip(1).ToList() } : signature;
    }

    /// <summary>The type of the first argument of a typed signature (the instance of a method), if it has one.</summary>
    public static Type? FirstArgument(LuaCallback function)
    {
        Type type = function.GetType();
        if (!type.IsGenericType || function is not LuaSignature { Arity: > 0 })
        {
            return null;
        }

        string name = type.GetGenericTypeDefinition().Name.Split('`')[0];
        return name is "LuaFunc" or "LuaAction" or "LuaOutFunc" ? type.GetGenericArguments()[0] : null;
    }

    // what the script function a delegate wraps is called with, and what it gives back
    private string CallbackType(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        var parts = new List<string>();
        foreach (ParameterInfo parameter in invoke.GetParameters())
        {
            parts.Add((parameter.Name ?? "arg") + ": " + names.Of(parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType));
        }

        string type = "fun(" + string.Join(", ", parts) + ")";
        return invoke.ReturnType == typeof(void) ? type : type + ": " + names.Of(invoke.ReturnType);
    }

    private SurfaceSignature Typed(LuaCallback function, Type[] args, string[] results)
    {
        string[] argNames = ArgumentNames(function, args.Length);
        var arguments = new List<SurfaceArgument>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            arguments.Add(new SurfaceArgument(argNames[i], names.Of(args[i])));
        }

        return new SurfaceSignature(arguments, results);
    }

    private SurfaceSignature Out(LuaCallback function, Type[] args, Type results)
    {
        SurfaceSignature read = Typed(function, args, []);
        int placeholders = ((LuaSignature)function).Arity - args.Length;
        var arguments = read.Arguments.ToList();
        for (int i = 0; i < placeholders; i++)
        {
            arguments.Add(new SurfaceArgument("out" + (i + 1), "nil"));
        }

        string[] resultNames = results.IsGenericType ? [.. results.GetGenericArguments().Select(names.Of)] : ["any"];
        return new SurfaceSignature(arguments, resultNames);
    }

    private static SurfaceSignature Wide(LuaSignature function)
    {
        var arguments = new List<SurfaceArgument>(function.Arity);
        for (int i = 0; i < function.Arity; i++)
        {
            arguments.Add(new SurfaceArgument("arg" + (i + 1), "any"));
        }

        return new SurfaceSignature(arguments, function.ResultCount switch { 0 => [], 1 => ["any"], _ => null });
    }

    // the C# function the binding wraps keeps its parameters' names
    private static string[] ArgumentNames(LuaCallback function, int count)
    {
        string[] result = new string[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = "arg" + (i + 1);
        }

        foreach (FieldInfo field in function.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            if (!typeof(Delegate).IsAssignableFrom(field.FieldType) || field.GetValue(function) is not Delegate d)
            {
                continue;
            }

            ParameterInfo[] parameters = d.Method.GetParameters();
            // a delegate bound to a first argument (a closed static method) has one parameter more than it takes
            int skip = parameters.Length - count;
            if (skip < 0)
            {
                break;
            }

            for (int i = 0; i < count; i++)
            {
                if (parameters[i + skip].Name is { Length: > 0 } name && !name.StartsWith('<'))
                {
                    result[i] = name == "o" ? "self" : name;
                }
            }

            break;
        }

        return result;
    }
}
