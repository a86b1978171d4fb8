/*
 * Supplies the isolated forms on which ArabicFixerTool.ShapeRun bases its joining offsets.
 * Mappings is the source list, Build spreads it once into an array indexed by distance from
 * U+0600, and Convert answers from that array.
 */
namespace Vorn.UI.Arabic;

/// <summary>Base letters to the isolated presentation forms the input fixer starts from. Immutable; any thread.</summary>
public static class ArabicTable
{
    /// <summary>The 41 mappings; other characters map to themselves.</summary>
    public static IReadOnlyList<ArabicMapping> Mappings { get; } =
    [
        new('\u0621', '\uFE80'), new('\u0622', '\uFE81'), new('\u0623', '\uFE83'), new('\u0624', '\uFE85'),
        new('\u0625', '\uFE87'), new('\u0626', '\uFE89'), new('\u0627', '\uFE8D'), new('\u0628', '\uFE8F'),
        new('\u0629', '\uFE93'), new('\u062A', '\uFE95'), new('\u062B', '\uFE99'), new('\u062C', '\uFE9D'),
        new('\u062D', '\uFEA1'), new('\u062E', '\uFEA5'), new('\u062F', '\uFEA9'), new('\u0630', '\uFEAB'),
        new('\u0631', '\uFEAD'), new('\u0632', '\uFEAF'), new('\u0633', '\uFEB1'), new('\u0634', '\uFEB5'),
        new('\u0635', '\uFEB9'), new('\u0636', '\uFEBD'), new('\u0637', '\uFEC1'), new('\u0638', '\uFEC5'),
        new('\u0639', '\uFEC9'), new('\u063A', '\uFECD'), new('\u0641', '\uFED1'), new('\u0642', '\uFED5'),
        new('\u0643', '\uFED9'), new('\u0644', '\uFEDD'), new('\u0645', '\uFEE1'), new('\u0646', '\uFEE5'),
        new('\u0647', '\uFEE9'), new('\u0648', '\uFEED'), new('\u0649', '\uFBFC'), new('\u064A', '\uFEF1'),
        new('\u067E', '\uFB56'), new('\u0686', '\uFB7A'), new('\u0698', '\uFB8A'), new('\u06A9', '\uFB8E'),
        new('\u06AF', '\uFB92'),
    ];

    /// <summary>
    /// Must stay below Mappings: static initializers run in textual order, and Build reads that
    /// list.
    /// </summary>
    private static readonly char[] s_byOffset = Build();

    /// <summary>The isolated form of <paramref name="c"/>, or <paramref name="c"/> itself.</summary>
    public static char Convert(char c)
    {
        // A character below U+0600 gives a negative offset, which the uint cast makes too large,
        // so it comes back unchanged. U+0628 gives 0x28 and yields U+FE8F.
        int offset = c - 0x0600;
        return (uint)offset < (uint)s_byOffset.Length && s_byOffset[offset] != '\0' ? s_byOffset[offset] : c;
    }

    private static char[] Build()
    {
        // Covers U+0600 to U+06FF; a mapping from outside would fail here during type
        // initialization. Unfilled entries stay '\0', which Convert reads as no mapping.
        var table = new char[0x100];
        foreach (ArabicMapping m in Mappings)
        {
            table[m.From - 0x0600] = m.To;
        }
        return table;
    }
}
