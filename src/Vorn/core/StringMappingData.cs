namespace Vorn.Core;

/// <summary>
/// A table of texts the scripts refer to by index (from 0): the object names of
/// <see cref="TransformExt.SetObjectName"/> and the axis names of <see cref="InputStaticExt.GetAxis"/>.
/// </summary>
/// <remarks>Thread: main only. The table belongs to the run: it lives in the current core context.</remarks>
public static class StringMappingData
{
    /// <summary>The string table; an entry's index is its position.</summary>
    public static List<string> luaCacheStrings => CoreContext.Current.Strings;

    public static void AddLuaCacheString(string str) => luaCacheStrings.Add(str ?? string.Empty);

    /// <summary>The entry at <paramref name="index"/>; the empty text at or beyond the end.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is negative.</exception>
    public static string GetLuaCacheString(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        List<string> table = luaCacheStrings;
        return index < table.Count ? table[index] : string.Empty;
    }

    public static void ClearLuaCacheString() => luaCacheStrings.Clear();

    public static void Reset() => luaCacheStrings.Clear();
}
