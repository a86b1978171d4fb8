using System.Globalization;
using Vorn.Core;
using Vorn.Resources;
using Vorn.Script;

namespace Vorn.Platform;

/// <summary>
/// Installs the native crash handler over the crash folder. A dump it writes is logged and reported to
/// "__G__TRACKBACK_CRASH__"; dumps that no run reported yet (the process ended first) are reported once the
/// next start has a script state.
/// </summary>
/// <remarks>
/// Thread: <see cref="Setup"/> main only; <see cref="CallBack"/> on the failing thread, with the contexts
/// of the setup entered for it. A dump counts as reported once a marker file of its name with
/// <see cref="ReportedExtension"/> stands beside it; the dump itself stays for the scripts to collect.
/// </remarks>
public static class VORNBeakpad
{
    /// <summary>Marks a dump the scripts have been told about.</summary>
    public const string ReportedExtension = ".reported";

    private const string Tag = "Beakpad";

    /// <summary>The callback type the native handler calls: context, whether the dump was written, the dump's path.</summary>
    public delegate void EngineCallBack(IntPtr context, int success, string path);

    /// <summary>
    /// Makes the crash folder when missing, installs the handler with it and queues the unreported dumps of
    /// earlier runs for the scripts. A data folder that cannot hold the crash folder (a file in its place, no
    /// write access) leaves crash dumps off, and the start goes on.
    /// </summary>
    public static void Setup()
    {
        string folder;
        try
        {
            folder = VORNDef.CrashPath;
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (SafePath.ResolveFull(VORNDef.DataPath, folder) is null)
            {
                throw new IOException("it leads out of the data folder");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VORNLog.Warning(Tag, "crash dumps are off, the crash folder cannot be made: {0}", e.Message);
            return;
        }

        string[] earlier = UnreportedDumps(folder);
        CoreContext core = CoreContext.Current;
        PlatformContext platform = PlatformContext.Current;
        platform.CrashHandler.Install(folder, (success, path) =>
        {
            using CoreContext.Scope coreScope = core.Enter();
            using PlatformContext.Scope platformScope = platform.Enter();
            CallBack(IntPtr.Zero, success ? 1 : 0, path);
        });

        LuaErrorReporter? reporter = LuaManager.Instance?.Reporter;
        for (int i = 0; i < earlier.Length && reporter is not null; i++)
        {
            string path = earlier[i];
            reporter.ReportCrash(path, waitForState: true, () => MarkReported(path));
        }
    }

    /// <summary>The handler wrote a dump: logs it and reports it to the scripts (at once on the main thread, else queued).</summary>
    public static void CallBack(IntPtr context, int success, string path)
    {
        VORNLog.Error(Tag, "{0}", "crash -- path: " + path + ", success:" + success.ToString(CultureInfo.InvariantCulture));
        if (success != 0)
        {
            LuaManager.Instance?.Reporter.ReportCrash(path, delivered: () => MarkReported(path));
        }
    }

    /// <summary>Makes the process fail as a native fault would.</summary>
    public static void Crash() => PlatformContext.Current.CrashHandler.Crash();

    public static void TestCrash() => Crash();

    /// <summary>The dumps in the folder without a reported marker, oldest first.</summary>
    internal static string[] UnreportedDumps(string folder)
    {
        string[] dumps;
        try
        {
            dumps = Directory.GetFiles(folder, "*" + ManagedCrashHandler.DumpExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }

        var waiting = new List<(DateTime Written, string Path)>();
        foreach (string dump in dumps)
        {
            if (!File.Exists(dump + ReportedExtension))
            {
                waiting.Add((File.GetLastWriteTimeUtc(dump), dump));
            }
        }

        waiting.Sort(static (a, b) => a.Written != b.Written ? a.Written.CompareTo(b.Written) : string.CompareOrdinal(a.Path, b.Path));
        string[] paths = new string[Math.Min(waiting.Count, LuaErrorReporter.MaxPendingCrashes)];
        for (int i = 0; i < paths.Length; i++)
        {
            paths[i] = waiting[waiting.Count - paths.Length + i].Path;
        }

        return paths;
    }

    private static void MarkReported(string path)
    {
        try
        {
            File.WriteAllBytes(path + ReportedExtension, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VORNLog.Warning(Tag, "cannot mark the crash dump reported: {0}", e.Message);
        }
    }
}
