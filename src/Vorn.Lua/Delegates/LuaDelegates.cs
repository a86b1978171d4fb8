using System.Text;

namespace Vorn.Lua.Delegates;

/// <summary>
/// The process-wide table of delegate rows for callers that know the delegate type only at run time
/// (the script-side "+" of delegates), and removal of script-made entries from multicast delegates.
/// </summary>
/// <remarks>
/// <see cref="Register"/> replaces the table as a whole, so a second registration (a soft restart) cannot
/// meet the first one half done. Thread: main only, except that registration may race harmlessly.
/// </remarks>
public static class LuaDelegates
{
    private static volatile Dictionary<Type, LuaDelegateRow> s_rows = [];

    public static int Count => s_rows.Count;

    /// <summary>Fills the table anew with these rows and installs each row's typed creator.</summary>
    public static void Register(IReadOnlyList<LuaDelegateRow> rows)
    {
        Dictionary<Type, LuaDelegateRow> table = new(rows.Count);
        foreach (LuaDelegateRow row in rows)
        {
            table[row.DelegateType] = row;
            row.Install();
        }

        s_rows = table;
    }

    public static bool TryGetRow(Type type, out LuaDelegateRow? row) => s_rows.TryGetValue(type, out row);

    /// <summary>A delegate of type <paramref name="type"/>; an unregistered type raises "Delegate {0} not register".</summary>
    public static Delegate CreateDelegate(Type type, LuaFunction? func) => Row(type).CreateAny(func, null, false);

    public static Delegate CreateDelegate(Type type, LuaFunction? func, LuaTable? self) => Row(type).CreateAny(func, self, true);

    /// <summary>
    /// Takes out the first entry made from <paramref name="func"/> (whatever its self table) by the ordinary
    /// removal, which drops the last equal entry; gives one hold back on its adapter.
    /// </summary>
    public static Delegate? RemoveDelegate(Delegate obj, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(func);
        foreach (Delegate entry in obj.GetInvocationList())
        {
            if (entry.Target is LuaDelegate adapter && adapter.Func == func)
            {
                Delegate? rest = Delegate.Remove(obj, entry);
                adapter.Unhold();
                return rest;
            }
        }

        return obj;
    }

    /// <summary>Takes out the first entry whose adapter equals <paramref name="dg"/>'s; other delegates are removed the ordinary way.</summary>
    public static Delegate? RemoveDelegate(Delegate? obj, Delegate dg)
    {
        ArgumentNullException.ThrowIfNull(dg);
        if (dg.Target is not LuaDelegate target)
        {
            return Delegate.Remove(obj, dg);
        }

        ArgumentNullException.ThrowIfNull(obj);
        foreach (Delegate entry in obj.GetInvocationList())
        {
            if (entry.Target is LuaDelegate adapter && adapter.Equals(target))
            {
                Delegate? rest = Delegate.Remove(obj, entry);
                adapter.Unhold();
                return rest;
            }
        }

        return obj;
    }

    /// <summary>Full name with nested types joined by a dot and generic arguments in angle brackets.</summary>
    public static string TypeName(Type type)
    {
        StringBuilder text = new();
        AppendName(text, type);
        return text.ToString();
    }

    private static LuaDelegateRow Row(Type type) =>
        s_rows.TryGetValue(type, out LuaDelegateRow? row)
            ? row
            : throw new LuaScriptException("Delegate " + TypeName(type) + " not register");

    private static void AppendName(StringBuilder text, Type type)
    {
        if (type.IsArray)
        {
            AppendName(text, type.GetElementType()!);
            text.Append("[]");
            return;
        }

        if (type.DeclaringType is { } outer && !type.IsGenericParameter)
        {
            AppendName(text, outer.IsGenericType ? outer.GetGenericTypeDefinition() : outer);
            text.Append('.');
        }
        else if (!string.IsNullOrEmpty(type.Namespace))
        {
            text.Append(type.Namespace).Append('.');
        }

        string name = type.Name;
        int tick = name.IndexOf('`');
        text.Append(tick < 0 ? name : name[..tick]);
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            text.Append('<');
            Type[] args = type.GetGenericArguments();
            for (int i = 0; i < args.Length; i++)
            {
                if (i > 0)
                {
                    text.Append(',');
                }

                AppendName(text, args[i]);
            }

            text.Append('>');
        }
    }
}
