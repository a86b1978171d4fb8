using System.Runtime.InteropServices;

namespace Vorn.Engine.Tests.Package;

/// <summary>Makes the non-regular files that the readers must refuse.</summary>
internal static partial class NativeFiles
{
    private const int O_WRONLY = 1;
    private const int O_NONBLOCK = 0x800;

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6) != 0)
        {
            throw new IOException("mkfifo failed for " + path + ": " + Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>
    /// Frees a reader blocked on the FIFO and puts an empty regular file in its place, so that later
    /// opens of the path do not block either.
    /// </summary>
    public static void ReleaseFifo(string path)
    {
        int fd = open(path, O_WRONLY | O_NONBLOCK);
        string temp = path + ".released";
        File.WriteAllBytes(temp, []);
        File.Move(temp, path, overwrite: true);
        if (fd >= 0)
        {
            close(fd);
        }
    }

    /// <summary>
    /// Runs a read that must not block on the FIFO at <paramref name="fifo"/>; a read that does block is
    /// freed, so the test fails instead of hanging.
    /// </summary>
    public static async Task<T> WithoutBlocking<T>(string fifo, Func<T> read)
    {
        Task<T> task = Task.Run(read);
        try
        {
            return await task.WaitAsync(TimeSpan.FromSeconds(20));
        }
        catch (TimeoutException)
        {
            ReleaseFifo(fifo);
            throw new Xunit.Sdk.XunitException("the read blocked on " + fifo);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, int mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
