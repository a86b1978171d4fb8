using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib.Rendering;

/// <summary>
/// Keeps the C heap's freed top for the GL driver. The software driver allocates and frees its vertex
/// buffers for every draw; glibc gives a freed top of the heap back to the system at once and faults it in
/// again at the next draw, which took about a third of the drawing thread's time for a scene of a few
/// hundred skinned draws. Once per process, where the C library is glibc; elsewhere nothing changes.
/// </summary>
internal static partial class DriverHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    // freed heap up to this much stays with the process; blocks below the second size come from the heap
    private const int KeptBytes = 64 << 20;
    private const int HeapBlockLimit = 32 << 20;

    private static int s_applied;

    public static void Keep()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_applied, 1) != 0)
        {
            return;
        }

        try
        {
            // setting either turns off glibc's own moving of the thresholds, so both are set
            _ = mallopt(MmapThreshold, HeapBlockLimit);
            _ = mallopt(TrimThreshold, KeptBytes);
        }
        catch (EntryPointNotFoundException)
        {
            // not glibc
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
