namespace Vorn.Core.Host;

/// <summary>The test every relative path passes before it is joined to the folder it belongs in.</summary>
/// <remarks>Thread: any.</remarks>
public static class RelativePath
{
    /// <summary>Whether <paramref name="path"/> is '/'-separated, relative and never steps above its start.</summary>
    public static bool IsSafe(string? path, bool allowEmpty = false)
    {
        if (path is null)
        {
            return false;
        }

        if (path.Length == 0)
        {
            return allowEmpty;
        }

        if (path[0] == '/' || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path))
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        return true;
    }
}
