using Vorn.Script;

namespace Vorn.Platform;

/// <summary>
/// Hands errors and crashes to the scripts' hooks "__G__TRACKBACK_ERROR__" (prefixed "LUA ERROR: " or
/// "HOST ERROR: ") and "__G__TRACKBACK_CRASH__" through the script host's reporter.
/// </summary>
/// <remarks>
/// Thread: any. Reports from other threads reach the scripts on the main thread, in arrival order; without
/// a script host or a state, or without the hook, a report is dropped (it is still in the log).
/// </remarks>
public static class VORNReporter
{
    /// <summary>A script error: its message and the script's stack.</summary>
    public static void ERROR(LuaException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        LuaManager.Instance?.Reporter.ReportRuntimeError(e.Message, e.LuaStackTrace);
    }

    /// <summary>A framework or engine error; the engine's "same files already loaded" warning is not passed on.</summary>
    public static void ERROR(string msg, string stackTrace) => LuaManager.Instance?.Reporter.ReportLogEntry(msg ?? "", stackTrace ?? "");

    /// <summary>A crash dump: its path and the script traceback at the time of delivery.</summary>
    public static void CRASH(string path) => LuaManager.Instance?.Reporter.ReportCrash(path ?? "");
}
