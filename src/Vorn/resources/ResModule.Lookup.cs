namespace Vorn.Resources;

public sealed partial class ResModule
{
    /// <summary>Bundle file name of a resource path; cached per spelling.</summary>
    public static string GetBundleName(string url)
    {
        var context = ResourceContext.Current;
        if (!context.BundleNames.TryGetValue(url, out string? name))
        {
            name = BundleNaming.GetBundleName(url, context.Config.ABDirs, context.Config.ABDirs2);
            context.BundleNames.Add(url, name);
        }

        return name;
    }

    /// <summary>The url itself when it already names a bundle, else its bundle name.</summary>
    public static string GetABUrl(string url, bool isAB = false) => isAB ? url : GetBundleName(url);

    /// <summary>The bundle names of the urls, each once, in the order of first appearance.</summary>
    public static string[] GetABUrls(string[] urls, bool isAB = false)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var names = new List<string>(urls.Length);
        foreach (var url in urls)
        {
            string name = GetABUrl(url, isAB);
            if (seen.Add(name))
            {
                names.Add(name);
            }
        }

        return names.ToArray();
    }

    /// <summary>The name of the asset inside its bundle.</summary>
    public static string GetResName(string url) => BundleNaming.GetResName(url);

    public static string NormalizePathSeparators(string path) => BundleNaming.NormalizePathSeparators(path);

    /// <summary>
    /// Where a bundle (<paramref name="isLua"/> false) or script file lives; the data folder wins over the
    /// package. None when it is in neither, or when the url would leave the bundle folders.
    /// </summary>
    public static ResInfo? GetResInfo(string? url, bool withFileProtocol, bool isLua)
    {
        if (LookUp(url, withFileProtocol, isLua) is not { } lookup)
        {
            return null;
        }

        ResInfo? info = lookup.Run();
        lookup.Report();
        return info;
    }

    /// <summary>
    /// <see cref="GetResInfo"/> in two halves: the url is checked now, and the lookup given asks the file
    /// system when it runs, on any thread. None (logged) for a url that would leave the bundle folders.
    /// </summary>
    internal static ResLookup? LookUp(string? url, bool withFileProtocol, bool isLua)
    {
        if (string.IsNullOrEmpty(url))
        {
            ResourceContext.Current.Log.Error(LogTag, "GetResInfo Url is Null.");
            return null;
        }

        if (!SafePath.IsSafeRelative(url))
        {
            ResourceContext.Current.Log.Error(LogTag, "GetResInfo Url is refused: " + url);
            return null;
        }

        return new ResLookup(ResourceContext.Current, url, withFileProtocol, isLua);
    }

    public static ResInfo GetInDataResInfo(string url, bool withFileProtocol)
    {
        var lookup = new ResLookup(ResourceContext.Current, url, withFileProtocol, isLua: false);
        ResInfo info = lookup.InData();
        lookup.Report();
        return info;
    }

    public static ResInfo GetInAppResInfo(string url, bool withFileProtocol, bool isLua) =>
        new ResLookup(ResourceContext.Current, url, withFileProtocol, isLua).InApp();

    /// <summary>Whether the stored name of the file or of one of its folders differs from the path only in letter case.</summary>
    public static bool IsFileExistsWithDifferentCase(string filePath)
    {
        string? folder = Path.GetDirectoryName(filePath);
        string name = Path.GetFileName(filePath);
        if (string.IsNullOrEmpty(folder) || name.Length == 0)
        {
            return false;
        }

        if (!Directory.Exists(folder))
        {
            // a file system that matches case exactly finds no folder of another spelling
            return IsDirExistsWithDifferentCase(folder);
        }

        string? stored = FirstMatch(Directory.EnumerateFiles(folder, name, IgnoreCase));
        if (stored is null)
        {
            return false;
        }

        if (!string.Equals(stored.Replace('\\', '/'), filePath.Replace('\\', '/'), StringComparison.Ordinal))
        {
            return true;
        }

        return IsDirExistsWithDifferentCase(folder);
    }

    /// <summary>The same check for a folder and its parents, up to the script or hot-resource root.</summary>
    public static bool IsDirExistsWithDifferentCase(string dirPath)
    {
        string current = Path.TrimEndingDirectorySeparator(dirPath);
        while (true)
        {
            string name = Path.GetFileName(current);
            string? parent = Path.GetDirectoryName(current);
            if (name is "Lua" or "HotRes" || name.Length == 0 || string.IsNullOrEmpty(parent))
            {
                return false;
            }

            if (!Directory.Exists(parent))
            {
                current = parent;
                continue;
            }

            string? stored = FirstMatch(Directory.EnumerateDirectories(parent, name, IgnoreCase));
            if (stored is null)
            {
                return false;
            }

            if (!string.Equals(stored.Replace('\\', '/'), current.Replace('\\', '/'), StringComparison.Ordinal))
            {
                return true;
            }

            current = parent;
        }
    }

    private static EnumerationOptions IgnoreCase { get; } = new()
    {
        MatchCasing = MatchCasing.CaseInsensitive,
        RecurseSubdirectories = false,
        AttributesToSkip = 0,
    };

    private static string? FirstMatch(IEnumerable<string> entries)
    {
        foreach (var entry in entries)
        {
            return entry;
        }

        return null;
    }
}
