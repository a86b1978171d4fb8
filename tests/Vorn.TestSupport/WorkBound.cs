namespace Vorn.TestSupport;

/// <summary>
/// Runs a reader's work on a thread of its own under a bound on wall time and on what the thread allocates,
/// so that a reader that spins or balloons fails its test instead of hanging or killing the run. The time
/// bound is generous: it catches work that never ends, not slow work.
/// </summary>
public static class WorkBound
{
    public static readonly TimeSpan DefaultTime = TimeSpan.FromSeconds(30);

    public const long DefaultBytes = 256L * 1024 * 1024;

    public static T Run<T>(Func<T> work, string what, TimeSpan? time = null, long maxBytes = DefaultBytes)
    {
        ArgumentNullException.ThrowIfNull(work);
        T result = default!;
        Exception? failure = null;
        long allocated = 0;
        var thread = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        })
        {
            IsBackground = true,
            Name = "bounded work: " + what,
        };
        thread.Start();
        if (!thread.Join(time ?? DefaultTime))
        {
            throw new Xunit.Sdk.XunitException($"{what}: did not end within {(time ?? DefaultTime).TotalSeconds} s");
        }

        if (failure is not null)
        {
            throw new Xunit.Sdk.XunitException($"{what}: threw {failure}");
        }

        if (allocated > maxBytes)
        {
            throw new Xunit.Sdk.XunitException($"{what}: allocated {allocated} bytes, more than {maxBytes}");
        }

        return result;
    }
}
