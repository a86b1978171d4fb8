namespace Vorn.Resources;

/// <summary>
/// The bundle naming rule: which bundle file holds a resource path and under which name the asset is
/// stored in it. Pure and uncached; the resource module caches per path, the build tool calls it
/// directly. Any thread.
/// </summary>
public static class BundleNaming
{
    /// <summary>File extension of bundle files.</summary>
    public const string Extension = ".bytes";

    /// <summary>
    /// Bundle file name of resource path <paramref name="url"/>. A resource whose folder's parent starts
    /// with a folder of <paramref name="abDirs"/>, or whose folder is in <paramref name="abDirs2"/>,
    /// gets a bundle of its own; otherwise its folder names the bundle. Absent sets count as empty.
    /// </summary>
    public static string GetBundleName(string url, IReadOnlySet<string>? abDirs, IReadOnlySet<string>? abDirs2)
    {
        ArgumentNullException.ThrowIfNull(url);
        string fileName = FileName(url);
        string baseName = url;
        if (url.Length - fileName.Length >= 2)
        {
            string folder = NormalizePathSeparators(url.Substring(0, url.Length - fileName.Length - 1));
            int lastSlash = folder.LastIndexOf('/');
            string parent = lastSlash < 0 ? string.Empty : folder.Substring(0, lastSlash);
            int firstSlash = parent.IndexOf('/');
            string top = firstSlash < 0 ? parent : parent.Substring(0, firstSlash);
            bool own = (abDirs is not null && abDirs.Contains(top)) || (abDirs2 is not null && abDirs2.Contains(folder));
            baseName = own ? url : folder;
        }

        return baseName.ToLowerInvariant() + Extension;
    }

    /// <summary>Name of the asset inside its bundle: the file name without extension, lower case.</summary>
    public static string GetResName(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Path.GetFileNameWithoutExtension(FileName(url)).ToLowerInvariant();
    }

    /// <summary>The path with the platform's separator and its alternative both replaced by '/'.</summary>
    public static string NormalizePathSeparators(string path) =>
        path.Replace(Path.DirectorySeparatorChar, '/').Replace(Path.AltDirectorySeparatorChar, '/');

    private static string FileName(string url)
    {
        int cut = Math.Max(url.LastIndexOf(Path.DirectorySeparatorChar), url.LastIndexOf(Path.AltDirectorySeparatorChar));
        return cut < 0 ? url : url.Substring(cut + 1);
    }
}
