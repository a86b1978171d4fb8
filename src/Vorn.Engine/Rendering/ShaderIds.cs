namespace Vorn.Engine.Rendering;

/// <summary>
/// Numbers for shader property and keyword names, so that draws look values up without hashing text.
/// The same name has the same number in every engine of the process: the table maps names, it holds no
/// state of a run. Thread: any.
/// </summary>
public static class ShaderIds
{
    private static readonly Lock s_gate = new();
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static string[] s_names = new string[256];
    private static int s_count;

    /// <summary>The number of a property (or keyword) name; made on first use, never 0 or less.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_gate)
        {
            if (s_ids.TryGetValue(name, out int id))
            {
                return id;
            }

            id = ++s_count;
            if (id >= s_names.Length)
            {
                Array.Resize(ref s_names, s_names.Length * 2);
            }

            s_names[id] = name;
            s_ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name of a number made by <see cref="PropertyToID"/>; "" for any other number.</summary>
    public static string NameOf(int id)
    {
        lock (s_gate)
        {
            return id > 0 && id <= s_count ? s_names[id] : string.Empty;
        }
    }
}
