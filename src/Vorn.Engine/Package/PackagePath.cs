namespace Vorn.Engine.Package;

/// <summary>
/// A path the engine opens: either a plain file, or an entry inside a package archive written as
/// "jar:file://ARCHIVE!/ENTRY" or "ARCHIVE!/ENTRY". Parsing only; any thread.
/// </summary>
public readonly record struct PackagePath(string FilePath, string? EntryName)
{
    private const string JarPrefix = "jar:";
    private const string FilePrefix = "file://";
    private const string Separator = "!/";

    /// <summary>True when the path names an entry inside an archive.</summary>
    public bool IsInArchive => EntryName is not null;

    /// <summary>
    /// Splits <paramref name="path"/> into archive and entry. Fails on empty text, an empty archive or
    /// entry part, and entry names that climb out of the archive root or use back slashes.
    /// </summary>
    public static bool TryParse(string? path, out PackagePath result)
    {
        result = default;
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        string rest = path;
        bool jar = rest.StartsWith(JarPrefix, StringComparison.Ordinal);
        if (jar)
        {
            rest = rest.Substring(JarPrefix.Length);
        }

        if (rest.StartsWith(FilePrefix, StringComparison.Ordinal))
        {
            rest = rest.Substring(FilePrefix.Length);
        }

        int bang = rest.IndexOf(Separator, StringComparison.Ordinal);
        if (bang < 0)
        {
            if (jar || rest.Length == 0)
            {
                return false;
            }

            result = new PackagePath(rest, null);
            return true;
        }

        string file = rest.Substring(0, bang);
        string entry = rest.Substring(bang + Separator.Length);
        if (file.Length == 0 || !IsSafeEntryName(entry))
        {
            return false;
        }

        result = new PackagePath(file, entry);
        return true;
    }

    /// <summary>Builds the "jar:file://" form for an entry of an archive.</summary>
    public static string ToJarUrl(string archivePath, string entryName) =>
        JarPrefix + FilePrefix + archivePath + Separator + entryName;

    /// <summary>Entry names are relative, '/'-separated and never step above the root.</summary>
    public static bool IsSafeEntryName(string entry)
    {
        if (entry.Length == 0 || entry[0] == '/' || entry.Contains('\\') || entry.Contains('\0'))
        {
            return false;
        }

        int start = 0;
        while (start <= entry.Length)
        {
            int slash = entry.IndexOf('/', start);
            int end = slash < 0 ? entry.Length : slash;
            int len = end - start;
            if (len == 0 && slash >= 0)
            {
                return false;
            }

            if ((len == 1 && entry[start] == '.') || (len == 2 && entry[start] == '.' && entry[start + 1] == '.'))
            {
                return false;
            }

            if (slash < 0)
            {
                break;
            }

            start = slash + 1;
        }

        return true;
    }
}
