using System.Text;

namespace Vorn.Engine.Files;

/// <summary>
/// Asks whether a path leads through a symbolic link, without following any and without a string or file
/// object per step: a game looks up hundreds of files while frames run, and a walk that makes objects keeps
/// the collector busy.
/// </summary>
/// <remarks>Any thread.</remarks>
public static class PathLinks
{
    private const int MaxPathBytes = 1024;

    /// <summary>
    /// True when no step of the absolute, normalised <paramref name="fullPath"/> is a symbolic link, up to its
    /// end or to the first step that is missing or unreadable (nothing under it can be reached either). False
    /// when some step is a link, and also when this system or so long a path cannot be asked so: the caller
    /// then walks the path itself.
    /// </summary>
    public static unsafe bool NoneOnTheWay(string fullPath)
    {
        if (!OperatingSystem.IsLinux() || fullPath.Length == 0 || fullPath[0] != '/' || fullPath.Contains('\0') ||
            Encoding.UTF8.GetMaxByteCount(fullPath.Length) >= MaxPathBytes)
        {
            return false;
        }

        byte* path = stackalloc byte[MaxPathBytes];
        int length = Encoding.UTF8.GetBytes(fullPath, new Span<byte>(path, MaxPathBytes - 1));
        byte* stat = stackalloc byte[LibC.StatxSize];
        for (int end = 1; end <= length; end++)
        {
            if (end < length && path[end] != '/')
            {
                continue;
            }

            // each step is asked as the path up to it, ended there for the call
            byte kept = path[end];
            path[end] = 0;
            int result = LibC.statx(LibC.AT_FDCWD, path, LibC.AT_SYMLINK_NOFOLLOW, LibC.STATX_TYPE, stat);
            path[end] = kept;
            if (result != 0)
            {
                return true;
            }

            if ((*(ushort*)(stat + LibC.StatxModeOffset) & LibC.S_IFMT) == LibC.S_IFLNK)
            {
                return false;
            }
        }

        return true;
    }
}
