using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vorn.Engine.Files;

/// <summary>
/// Reads of files that a user, another program or a broken download may have put in place: only regular
/// files are read, and no read is larger than its caller's bound. A FIFO in place of a file would block the
/// open until a writer came; a device or a folder would never end or fail oddly; all count as missing.
/// </summary>
/// <remarks>
/// Any thread. On Linux the file is opened without blocking and its type checked on the open handle, so a
/// swap between check and open cannot slip through. Elsewhere a stream that cannot seek is refused after
/// the open, which a FIFO there may still block.
/// </remarks>
public static class RegularFile
{
    /// <summary>Bound used by readers that have none of their own: 512 MiB.</summary>
    public const long DefaultMaxBytes = 512L * 1024 * 1024;

    private const int ChunkSize = 64 * 1024;

    /// <summary>Whether <paramref name="path"/> names an existing regular file (links followed).</summary>
    public static bool Exists(string? path) => Kind(path) is FileKind.Regular;

    /// <summary>
    /// Whether something other than a regular file stands at <paramref name="path"/> (links followed): a
    /// folder, a FIFO, a device or a socket. A writer checks this before it opens a file it appends to.
    /// </summary>
    public static bool IsOtherKind(string? path) => Kind(path) is FileKind.Other;

    /// <summary>Opens a regular file for reading; null when it is missing, not a regular file or unreadable.</summary>
    public static FileStream? OpenRead(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return null;
        }

        try
        {
            return OperatingSystem.IsLinux() ? OpenLinux(path) : OpenPortable(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The whole file; null when it is missing, not a regular file, unreadable or longer than
    /// <paramref name="maxBytes"/>. The buffer grows with what is read, so a file that shrinks or grows
    /// while it is read gives what was there, within the bound.
    /// </summary>
    public static byte[]? ReadAllBytes(string? path, long maxBytes = DefaultMaxBytes)
    {
        using FileStream? stream = OpenRead(path);
        return stream is null ? null : ReadBounded(stream, maxBytes);
    }

    /// <summary>
    /// The file as text: UTF-8 unless a byte-order mark selects another encoding (the mark is dropped);
    /// null as for <see cref="ReadAllBytes"/>.
    /// </summary>
    public static string? ReadAllText(string? path, long maxBytes = DefaultMaxBytes)
    {
        byte[]? bytes = ReadAllBytes(path, maxBytes);
        if (bytes is null)
        {
            return null;
        }

        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Reads a stream to its end, failing (null) past <paramref name="maxBytes"/>. A seekable stream's
    /// length sizes the first buffer; past it, and for other streams, the buffer grows with what is read.
    /// </summary>
    public static byte[]? ReadBounded(Stream stream, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        long cap = Math.Min(maxBytes, Array.MaxLength);
        try
        {
            long known = stream.CanSeek ? Math.Max(stream.Length - stream.Position, 0) : 0;
            if (known > cap)
            {
                return null;
            }

            var buffer = new byte[known];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    // the common end: exactly as long as announced, no copy
                    int next = stream.ReadByte();
                    if (next < 0)
                    {
                        return buffer;
                    }

                    if (total >= cap)
                    {
                        return null;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, ChunkSize), cap));
                    buffer[total++] = (byte)next;
                    continue;
                }

                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n <= 0)
                {
                    Array.Resize(ref buffer, total);
                    return buffer;
                }

                total += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    private static unsafe FileKind Kind(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return FileKind.None;
        }

        if (!OperatingSystem.IsLinux())
        {
            return Directory.Exists(path) ? FileKind.Other : File.Exists(path) ? FileKind.Regular : FileKind.None;
        }

        byte* stat = stackalloc byte[LibC.StatxSize];
        if (LibC.statx(LibC.AT_FDCWD, path, 0, LibC.STATX_TYPE, stat) != 0)
        {
            return FileKind.None;
        }

        return (*(ushort*)(stat + LibC.StatxModeOffset) & LibC.S_IFMT) == LibC.S_IFREG ? FileKind.Regular : FileKind.Other;
    }

    private static unsafe FileStream? OpenLinux(string path)
    {
        int fd = LibC.open(path, LibC.O_RDONLY | LibC.O_NONBLOCK | LibC.O_NOCTTY | LibC.O_CLOEXEC);
        if (fd < 0)
        {
            return null;
        }

        byte* stat = stackalloc byte[LibC.StatxSize];
        int mode = LibC.statx(fd, string.Empty, LibC.AT_EMPTY_PATH, LibC.STATX_TYPE, stat) == 0
            ? *(ushort*)(stat + LibC.StatxModeOffset)
            : 0;
        int flags = LibC.fcntl(fd, LibC.F_GETFL, 0);
        if ((mode & LibC.S_IFMT) != LibC.S_IFREG || flags < 0 || LibC.fcntl(fd, LibC.F_SETFL, flags & ~LibC.O_NONBLOCK) < 0)
        {
            LibC.close(fd);
            return null;
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream? OpenPortable(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            return null;
        }

        return stream;
    }

    private enum FileKind
    {
        None,
        Regular,
        Other,
    }
}
