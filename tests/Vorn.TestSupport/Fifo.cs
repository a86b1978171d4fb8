using System.Runtime.InteropServices;

namespace Vorn.TestSupport;

/// <summary>FIFOs in place of files, which a reader must refuse rather than block on.</summary>
public static partial class Fifo
{
    private const int O_RDONLY = 0;
    private const int O_WRONLY = 1;
    private const int O_NONBLOCK = 0x800;

    public static void Make(string path)
    {
        if (mkfifo(path, 0x1B6) != 0)
        {
            throw new IOException("mkfifo failed for " + path + ": " + Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>
    /// Frees a reader or writer blocked on the FIFO and puts an empty regular file in its place, so that
    /// later opens of the path do not block either.
    /// </summary>
    public static void Release(string path)
    {
        // a non-blocking reader always opens; with it present the writer opens too
        int reader = open(path, O_RDONLY | O_NONBLOCK);
        int writer = open(path, O_WRONLY | O_NONBLOCK);
        string temp = path + ".released";
        File.WriteAllBytes(temp, []);
        File.Move(temp, path, overwrite: true);
        foreach (int fd in (int[])[writer, reader])
        {
            if (fd >= 0)
            {
                _ = close(fd);
            }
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
            Release(fifo);
            throw new Xunit.Sdk.XunitException("the read blocked on " + fifo);
        }
    }

    /// <summary>
    /// Makes a FIFO at <paramref name="path"/> that is freed after <paramref name="after"/> if something is
    /// still blocked on it, for reads that must run on the test's own thread. The guard says whether it had to.
    /// </summary>
    public static Guard MakeGuarded(string path, TimeSpan after)
    {
        Make(path);
        return new Guard(path, after);
    }

    /// <summary>Frees a FIFO once its time is up; disposing it first cancels that.</summary>
    public sealed class Guard : IDisposable
    {
        private readonly Timer _timer;
        private int _released;

        internal Guard(string path, TimeSpan after)
        {
            _timer = new Timer(_ =>
            {
                Interlocked.Exchange(ref _released, 1);
                Release(path);
            }, null, after, Timeout.InfiniteTimeSpan);
        }

        /// <summary>True when the time ran out and the FIFO had to be freed: something blocked on it.</summary>
        public bool HadToRelease => Volatile.Read(ref _released) != 0;

        public void Dispose() => _timer.Dispose();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, int mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
