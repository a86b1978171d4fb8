namespace Vorn.UI.Bidi;

/// <summary>Bidirectional class of every code point up to U+2FA1F. Thread-safe; the table is built on first use.</summary>
public static partial class UnicodeCharMap
{
    /// <summary>The class of <paramref name="unicode"/>, changed by the label's <paramref name="arabicType"/> flags.</summary>
    public static byte GetType(int unicode, ArabicType arabicType = ArabicType.None)
    {
        if (arabicType != ArabicType.None)
        {
            if ((arabicType & ArabicType.Cs_to) != 0)
            {
                if (unicode == '/')
                {
                    return BidiClass.ES;
                }
                if ((uint)((unicode | 0x20) - 'a') <= 'z' - 'a')
                {
                    return BidiClass.EN;
                }
            }
            if ((arabicType & ArabicType.Et_to) != 0 && unicode == '#')
            {
                return BidiClass.EN;
            }
        }
        byte[] classes = Table.Classes;
        return (uint)unicode < (uint)classes.Length ? classes[unicode] : BidiClass.L;
    }

    /// <summary>The class of every code point the table covers, without label flags.</summary>
    internal static byte[] Classes => Table.Classes;

    private static class Table
    {
        public static readonly byte[] Classes = Expand();

        private static byte[] Expand()
        {
            ReadOnlySpan<int> starts = RunStarts;
            ReadOnlySpan<byte> codes = RunClasses;
            var table = new byte[TableLength];
            for (int r = 0; r < starts.Length; r++)
            {
                int end = r + 1 < starts.Length ? starts[r + 1] : TableLength;
                table.AsSpan(starts[r], end - starts[r]).Fill(codes[r]);
            }
            return table;
        }
    }
}
