using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Lua;

namespace Vorn.UI;

/// <summary>
/// The text bindings' form of the kit's geometry lists: a script passes plain tables, the positions as
/// Vector3, texture coordinates as Vector2 and colours as Vector4 (0 to 1), and indices as numbers. What a
/// call adds goes to the tables' ends; what it changes in place is written back.
/// </summary>
/// <remarks>Thread: main only, inside a bound call; raw table access only, so no metamethod runs.</remarks>
internal static class ScriptGeometry
{
    public static List<T> Read<T>(LuaTable? table)
    {
        int n = table?.Length ?? 0;
        var list = new List<T>(n);
        for (int i = 1; i <= n; i++)
        {
            list.Add(table!.RawGet<T>(i)!);
        }

        return list;
    }

    public static List<Color32> ReadColors(LuaTable? table)
    {
        List<Vector4> read = Read<Vector4>(table);
        var list = new List<Color32>(read.Count);
        foreach (Vector4 v in read)
        {
            list.Add((Color)v);
        }

        return list;
    }

    /// <summary>Writes the list's items from <paramref name="from"/> on into the table, at the same places (1-based there).</summary>
    public static void Write<T>(LuaTable? table, List<T> list, int from = 0)
    {
        if (table is null)
        {
            return;
        }

        for (int i = from; i < list.Count; i++)
        {
            table.RawSet(i + 1, list[i]);
        }
    }

    public static void WriteColors(LuaTable? table, List<Color32> list, int from = 0)
    {
        if (table is null)
        {
            return;
        }

        for (int i = from; i < list.Count; i++)
        {
            table.RawSet(i + 1, (Vector4)(Color)list[i]);
        }
    }

    /// <summary>Adds the items to the table's end.</summary>
    public static void Append<T>(LuaTable? table, List<T> list)
    {
        if (table is null)
        {
            return;
        }

        int at = table.Length;
        for (int i = 0; i < list.Count; i++)
        {
            table.RawSet(at + i + 1, list[i]);
        }
    }

    public static void AppendColors(LuaTable? table, List<Color32> list)
    {
        if (table is null)
        {
            return;
        }

        int at = table.Length;
        for (int i = 0; i < list.Count; i++)
        {
            table.RawSet(at + i + 1, (Vector4)(Color)list[i]);
        }
    }

    /// <summary>Gives the tables' references back.</summary>
    public static void Release(LuaTable? a, LuaTable? b = null, LuaTable? c = null)
    {
        a?.Dispose();
        b?.Dispose();
        c?.Dispose();
    }
}
