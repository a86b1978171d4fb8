namespace Vorn.UI.Bidi;

/// <summary>Mirror images of the mirrored characters. Thread-safe; built on first use.</summary>
public static partial class Mirror
{
    /// <summary>Each mirrored character mapped to its mirror image.</summary>
    public static IReadOnlyDictionary<char, char> Mirrored => Table.Dictionary;

    /// <summary>The mirror image of <paramref name="c"/>, or false when it has none.</summary>
    public static bool TryGetMirror(char c, out char mirror)
    {
        char[] byChar = Table.ByChar;
        if (c < byChar.Length && byChar[c] != '\0')
        {
            mirror = byChar[c];
            return true;
        }
        mirror = c;
        return false;
    }

    /// <summary>Mirror image by character, '\0' for none, up to the highest mirrored character.</summary>
    internal static char[] ByChar => Table.ByChar;

    private static class Table
    {
        public static readonly Dictionary<char, char> Dictionary;
        public static readonly char[] ByChar;

        static Table()
        {
            ReadOnlySpan<ushort> pairs = MirrorPairs;
            Dictionary = new Dictionary<char, char>(pairs.Length / 2);
            int max = 0;
            for (int i = 0; i < pairs.Length; i += 2)
            {
                Dictionary[(char)pairs[i]] = (char)pairs[i + 1];
                max = Math.Max(max, pairs[i]);
            }
            ByChar = new char[max + 1];
            foreach (KeyValuePair<char, char> pair in Dictionary)
            {
                ByChar[pair.Key] = pair.Value;
            }
        }
    }
}
