using Vorn.Core.Host;

namespace Vorn.Resources;

/// <summary>
/// Confines paths that scripts pass to the folder they are meant for: relative, '/'-separated, no ".."
/// step, no NUL, and no symbolic link on the way that leads out of the folder.
/// </summary>
/// <remarks>Thread: any.</remarks>
internal static class SafePath
{
    private const int MaxLinkDepth = 16;

    /// <summary>Whether <paramref name="path"/> is a plain relative path that never steps above its start.</summary>
    public static bool IsSafeRelative(string? path, bool allowEmpty = false) => RelativePath.IsSafe(path, allowEmpty);

    /// <summary>
    /// The full path of <paramref name="path"/> inside <paramref name="root"/>, or null when it would leave
    /// the root. The root itself is allowed only with <paramref name="allowRoot"/> (for an empty path).
    /// </summary>
    public static string? Resolve(string root, string? path, bool allowRoot = false)
    {
        if (!IsSafeRelative(path, allowRoot) || string.IsNullOrEmpty(root))
        {
            return null;
        }

        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = path!.Length == 0 ? rootFull : Path.GetFullPath(Path.Combine(rootFull, path));
        return IsInside(rootFull, full, allowRoot) ? full : null;
    }

    /// <summary>
    /// A full path that must lie inside <paramref name="root"/> (the root itself allowed), or null.
    /// </summary>
    public static string? ResolveFull(string root, string? fullPath)
    {
        if (string.IsNullOrEmpty(fullPath) || fullPath.Contains('\0') || !Path.IsPathRooted(fullPath))
        {
            return null;
        }

        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(fullPath));
        return IsInside(rootFull, full, allowRoot: true) ? full : null;
    }

    private static bool IsInside(string rootFull, string full, bool allowRoot)
    {
        if (!Within(rootFull, full, allowRoot))
        {
            return false;
        }

        // the common case asks each step once and makes nothing: without links the real paths are these
        if (Vorn.Engine.Files.PathLinks.NoneOnTheWay(full))
        {
            return true;
        }

        // links are followed as the file system would follow them; one walk gives both, the root's real path
        // being where the walk stands once it has taken the root's own steps (walked alone where the walk
        // stopped before them)
        string? realFull = RealPath(full, 0, rootFull.Length, out string? realRoot);
        realRoot ??= RealPath(rootFull, 0, -1, out _);
        return realRoot is not null && realFull is not null && Within(realRoot, realFull, allowRoot);
    }

    private static bool Within(string root, string full, bool allowRoot)
    {
        if (string.Equals(root, full, StringComparison.Ordinal))
        {
            return allowRoot;
        }

        string prefix = root.EndsWith('/') ? root : root + "/";
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>The path with every link on the way resolved; missing tails are kept as written.</summary>
    /// <remarks>
    /// Linear in the path's length: the walk ends at the first step that does not exist, since nothing
    /// below a missing step can be a link.
    /// </remarks>
    /// <param name="prefixLength">Where a step of <paramref name="full"/> ends whose real path is wanted too (-1: none).</param>
    /// <param name="realPrefix">That step's real path; null when the walk did not get past it.</param>
    private static string? RealPath(string full, int depth, int prefixLength, out string? realPrefix)
    {
        realPrefix = null;
        if (depth > MaxLinkDepth)
        {
            return null;
        }

        string current = Path.GetPathRoot(full) ?? "/";
        int start = current.Length;
        while (start < full.Length)
        {
            int slash = full.IndexOf('/', start);
            int end = slash < 0 ? full.Length : slash;
            if (end == start)
            {
                start = end + 1;
                continue;
            }

            string next = Path.Join(current, full.AsSpan(start, end - start));
            var info = new FileInfo(next);
            FileAttributes attributes = Attributes(info);
            if ((int)attributes == -1)
            {
                return Path.TrimEndingDirectorySeparator(Path.Join(current, full.AsSpan(start)));
            }

            if ((attributes & FileAttributes.ReparsePoint) != 0 && info.LinkTarget is not null)
            {
                FileSystemInfo? target;
                try
                {
                    target = info.ResolveLinkTarget(returnFinalTarget: true);
                }
                catch (IOException)
                {
                    return null;
                }

                // a dangling link could be made to point anywhere later (a link taken as a file reads a
                // folder it leads to as missing)
                if (target is null || !(target.Exists || Directory.Exists(target.FullName)))
                {
                    return null;
                }

                string? resolved = RealPath(Path.GetFullPath(target.FullName), depth + 1, -1, out _);
                if (resolved is null)
                {
                    return null;
                }

                next = resolved;
            }

            current = next;
            if (end == prefixLength)
            {
                realPrefix = current;
            }

            start = end + 1;
        }

        return current;
    }

    /// <summary>The entry's own attributes (a link is not followed); -1 when it does not exist or cannot be reached.</summary>
    private static FileAttributes Attributes(FileInfo info)
    {
        try
        {
            return info.Attributes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (FileAttributes)(-1);
        }
    }
}
