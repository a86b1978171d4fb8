using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>The window a benchmark draws in.</summary>
internal static class BenchWindow
{
    /// <summary>
    /// Opens it, or stops the benchmark: a window that failed to open (no display, or one that refused the
    /// connection) leaves every later call printing errors, without end.
    /// </summary>
    public static void Open(int width, int height, string title)
    {
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException($"the window \"{title}\" did not open: is a display running (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")})?");
        }
    }
}
