using System.Runtime.InteropServices;

namespace Vorn.Engine.Files;

/// <summary>The few C library calls the file readers need on Linux, C names kept. Any thread.</summary>
internal static partial class LibC
{
    private const string Lib = "libc";

    // Linux values on x86-64 and arm64
    public const int O_RDONLY = 0;
    public const int O_NOCTTY = 0x100;
    public const int O_NONBLOCK = 0x800;
    public const int O_CLOEXEC = 0x80000;
    public const int F_GETFL = 3;
    public const int F_SETFL = 4;
    public const int AT_FDCWD = -100;
    public const int AT_SYMLINK_NOFOLLOW = 0x100;
    public const int AT_EMPTY_PATH = 0x1000;
    public const uint STATX_TYPE = 1;
    public const int S_IFMT = 0xF000;
    public const int S_IFREG = 0x8000;
    public const int S_IFLNK = 0xA000;

    /// <summary>Size of struct statx, which is the same on every Linux architecture.</summary>
    public const int StatxSize = 256;

    /// <summary>Offset of stx_mode (16 bits) in struct statx.</summary>
    public const int StatxModeOffset = 28;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int open(string path, int flags);

    [LibraryImport(Lib, SetLastError = true)]
    public static partial int fcntl(int fd, int cmd, int arg);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    /// <summary>The same with the path as NUL-ended UTF-8, made by the caller without a string.</summary>
    [LibraryImport(Lib, EntryPoint = "statx", SetLastError = true)]
    public static unsafe partial int statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);

    [LibraryImport(Lib, SetLastError = true)]
    public static partial int close(int fd);
}
