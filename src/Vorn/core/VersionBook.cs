/*
 * Decides whether a resource has to be downloaded, by comparing version records with the digests
 * of local files. SetCurrentVersion empties both tables, so AddVersionInfo and AddLocalResMd5 must
 * come after it, and CheckResNeedDownload after those. The hexadecimal table is separate from this
 * and survives a version change.
 */
namespace Vorn.Core;

/// <summary>The version bookkeeping and the digest table behind <see cref="VORNUtils"/> for one context.</summary>
/// <remarks>Thread: the tables are main only; the digest table is read by worker threads and only ever replaced whole.</remarks>
internal sealed class VersionBook
{
    private readonly CoreContext _context;
    private string[] _hexStringTable = MakeHexTable();

    public VersionBook(CoreContext context) => _context = context;

    public Dictionary<string, VORNUtils.VersionInfo> DictVersionInfos { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> LocalResMd5 { get; } = new(StringComparer.Ordinal);

    public string Version { get; private set; } = "";

    public string? DeviceInfo { get; set; }

    /// <summary>The table as the digest text uses it; readers get a copy, writers must give 256 entries.</summary>
    public string[] HexStringTable
    {
        get => (string[])Volatile.Read(ref _hexStringTable).Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // There must be one text for each byte value from 0 to 255; IndexOf finds a null entry
            // among them.
            if (value.Length != 256 || Array.IndexOf(value, null) >= 0)
            {
                throw new ArgumentException("the hexadecimal table needs 256 texts", nameof(value));
            }

            Volatile.Write(ref _hexStringTable, (string[])value.Clone());
        }
    }

    /// <summary>
    /// Hands out the live array without a copy, so callers must only read it.
    /// </summary>
    public string[] HexTableForDigest => Volatile.Read(ref _hexStringTable);

    public void SetCurrentVersion(string version)
    {
        LocalResMd5.Clear();
        DictVersionInfos.Clear();
        Version = version;
    }

    /// <summary>
    /// The first record for a path wins and a repeated one is dropped silently, whereas a repeated
    /// local digest replaces the earlier one.
    /// </summary>
    public void AddVersionInfo(string path, string md5, string res, int type, int size) =>
        DictVersionInfos.TryAdd(path, new VORNUtils.VersionInfo { path = path, md5 = md5, res = res, type = type, size = size });

    public void AddLocalResMd5(string path, string md5) => LocalResMd5[path] = md5;

    public VORNUtils.VersionInfo? GetVersionInfo(string path) => DictVersionInfos.GetValueOrDefault(path);

    public bool CheckResNeedDownload(string path, out VORNUtils.VersionInfo? versionInfo, bool includeInPackage)
    {
        versionInfo = null;
        if (!DictVersionInfos.TryGetValue(path, out VORNUtils.VersionInfo? info))
        {
            return false;
        }

        // Set before the type tests, so a known path yields its record even when the answer is
        // false.
        versionInfo = info;
        int t = info.type;
        if (includeInPackage)
        {
            // Types 1 and 3 need no download when the app's version compares equal to or above
            // Version. Otherwise, and for other types, the digest decides.
            if ((t == 1 || t == 3) && VORNUtils.CompVersion(_context.App.Version, Version) >= 0)
            {
                return false;
            }
        }
        else if (t is 1 or 2 or 3)
        {
            return false;
        }

        if (!LocalResMd5.TryGetValue(path, out string? local))
        {
            return true;
        }

        if (!string.Equals(local, info.md5, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        // An equal digest is not enough: IsResInData must also confirm the path.
        return !_context.IsResInData(path);
    }

    private static string[] MakeHexTable()
    {
        var table = new string[256];
        for (int i = 0; i < 256; i++)
        {
            // X2 pads to two digits: 10 gives "0A" and 255 gives "FF".
            table[i] = i.ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
        }

        return table;
    }
}
