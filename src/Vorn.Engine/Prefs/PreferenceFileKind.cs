namespace Vorn.Engine.Prefs;

/// <summary>
/// Which store a preference file belongs to: its magic, its size limit, whether it may hold a text that is
/// none, and how it reads a file of the first, shared "VPRF" magic.
/// </summary>
/// <remarks>Thread: any (immutable).</remarks>
public sealed class PreferenceFileKind
{
    private PreferenceFileKind(string name, uint magic, long maxFileBytes, bool allowsNoneText, bool readsOldStreamLayout)
    {
        Name = name;
        Magic = magic;
        MaxFileBytes = maxFileBytes;
        AllowsNoneText = allowsNoneText;
        ReadsOldStreamLayout = readsOldStreamLayout;
    }

    /// <summary>The engine preference store's file ("VPRF"; its layout has not changed since the first one).</summary>
    public static PreferenceFileKind EngineStore { get; } =
        new("engine store", PreferenceFile.MagicOf("VPRF"), 64L << 20, allowsNoneText: false, readsOldStreamLayout: false);

    /// <summary>
    /// The framework's preference file under "StreamPrefs/" ("VSPF"). Files of the first format carry
    /// "VPRF" with the older entry layout and are still read.
    /// </summary>
    public static PreferenceFileKind StreamPrefs { get; } =
        new("file store", PreferenceFile.MagicOf("VSPF"), 256L << 20, allowsNoneText: true, readsOldStreamLayout: true);

    /// <summary>How errors name the store the file belongs to.</summary>
    public string Name { get; }

    /// <summary>The first four bytes, read as a little-endian number.</summary>
    public uint Magic { get; }

    /// <summary>Files larger than this are refused before they are read.</summary>
    public long MaxFileBytes { get; }

    /// <summary>Whether a text value may be none.</summary>
    public bool AllowsNoneText { get; }

    /// <summary>Whether a "VPRF" file is read in the stream store's first layout.</summary>
    internal bool ReadsOldStreamLayout { get; }

    public override string ToString() => Name;
}
