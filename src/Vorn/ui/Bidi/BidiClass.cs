namespace Vorn.UI.Bidi;

/// <summary>Bidirectional class codes, one byte each.</summary>
public static class BidiClass
{
    public const byte L = 0;
    public const byte LRE = 1;
    public const byte LRO = 2;
    public const byte R = 3;
    public const byte AL = 4;
    public const byte RLE = 5;
    public const byte RLO = 6;
    public const byte PDF = 7;
    public const byte EN = 8;
    public const byte ES = 9;
    public const byte ET = 10;
    public const byte AN = 11;
    public const byte CS = 12;
    public const byte NSM = 13;
    public const byte BN = 14;
    public const byte B = 15;
    public const byte S = 16;
    public const byte WS = 17;
    public const byte ON = 18;
    public const byte LRI = 19;
    public const byte RLI = 20;
    public const byte FSI = 21;
    public const byte PDI = 22;

    /// <summary>Highest class code.</summary>
    public const byte Last = PDI;

    private static readonly string[] s_names =
    [
        "L", "LRE", "LRO", "R", "AL", "RLE", "RLO", "PDF", "EN", "ES", "ET", "AN",
        "CS", "NSM", "BN", "B", "S", "WS", "ON", "LRI", "RLI", "FSI", "PDI",
    ];

    /// <summary>The short name of a class code ("L", "AL", ...).</summary>
    public static string Name(byte code) => code <= Last ? s_names[code] : code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The code of a short class name, or -1.</summary>
    public static int Parse(string name) => Array.IndexOf(s_names, name);
}
