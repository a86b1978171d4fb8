namespace Vorn.DevServer;

/// <summary>Maps a request target under /res/ to a file inside the content host's folder, and nothing outside it.</summary>
internal static class ContentPath
{
    public const string Prefix = "/res/";

    /// <summary>
    /// The file named by <paramref name="rawTarget"/> (as sent, still percent-encoded) below <paramref name="root"/>
    /// (a full path without a trailing separator), or null. <paramref name="refused"/> tells a path that tries to
    /// leave the folder, or to pass a link, from one that merely names no file.
    /// </summary>
    public static string? Resolve(string root, string rawTarget, out bool refused)
    {
        refused = true;
        int end = rawTarget.AsSpan().IndexOfAny('?', '#');
        string path = end < 0 ? rawTarget : rawTarget[..end];
        if (!path.StartsWith(Prefix, StringComparison.Ordinal) || path.Length == Prefix.Length)
        {
            return null;
        }

        string[] segments = path[Prefix.Length..].Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            // decoded once, after splitting: an encoded '/' or '.' cannot make a new segment
            string segment = Uri.UnescapeDataString(segments[i]);
            if (!IsPlainName(segment))
            {
                return null;
            }

            segments[i] = segment;
        }

        string full = Path.Join(root, string.Join(Path.DirectorySeparatorChar, segments));
        if (!string.Equals(Path.GetFullPath(full), full, StringComparison.Ordinal)
            || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        // no link below the root is followed, so none can lead out of it
        string current = root;
        for (int i = 0; i < segments.Length; i++)
        {
            current = Path.Join(current, segments[i]);
            FileSystemInfo info = i < segments.Length - 1 ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists)
            {
                refused = false;
                return null;
            }

            if (info.LinkTarget is not null)
            {
                return null;
            }
        }

        refused = false;
        return full;
    }

    private static bool IsPlainName(string segment)
    {
        if (segment.Length == 0 || segment == "." || segment == "..")
        {
            return false;
        }

        foreach (char c in segment)
        {
            if (c < ' ' || c == '/' || c == '\\' || c == ':' || c == '\u007f')
            {
                return false;
            }
        }

        return true;
    }
}
