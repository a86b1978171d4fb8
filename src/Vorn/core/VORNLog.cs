/*
 * Forwards static logging calls to the LogHub of the current CoreContext, so callers need no
 * logger object. Trace, Debug, Info and Warning share the hub's DoLog and differ only in level,
 * while errors, exceptions and value lists have hub methods of their own. Writing and clearing log
 * files goes through the hub's File, with failures swallowed here.
 */
using System.Diagnostics;
using Vorn.Core.Host;
using EngineLogCallback = Vorn.Engine.Logging.LogCallback;

namespace Vorn.Core;

/// <summary>The framework's tagged logger, its engine-log hook and the daily file sink.</summary>
/// <remarks>Thread: any. Calls never throw. State lives in <see cref="CoreContext.Current"/>.</remarks>
public static class VORNLog
{
    public const long MAX_FILE_LENGTH = LogFile.MaxFileLength;

    /// <summary>A sink of the engine log: entry text, stack trace and level.</summary>
    public delegate void LogCallback(string condition, string stackTrace, VORNLogLevel level);

    private static LogHub H => CoreContext.Current.Log;

    /// <summary>
    /// Handlers are kept by the hub, not by this class. Subscribe and unsubscribe under the same
    /// context, since a removal after the context has changed goes to a different hub.
    /// </summary>
    public static event Action<string>? LogErrorEvent
    {
        add => H.LogErrorEvent += value;
        remove => H.LogErrorEvent -= value;
    }

    public static bool IsEngineEditor => H.IsEngineEditor;

    public static bool IsLogFile
    {
        get => H.IsLogFile;
        set => H.IsLogFile = value;
    }

    /// <summary>
    /// A call without extra arguments passes an empty array, but a lone null literal passes a null
    /// array, so the hub can receive either.
    /// </summary>
    public static void Trace(string tag, string text, params object?[]? args) => H.DoLog(VORNLogLevel.Trace, tag, text, args);

    public static void Debug(string tag, string text, params object?[]? args) => H.DoLog(VORNLogLevel.Debug, tag, text, args);

    public static void Info(string tag, string text, params object?[]? args) => H.DoLog(VORNLogLevel.Info, tag, text, args);

    public static void Warning(string tag, string text, params object?[]? args) => H.DoLog(VORNLogLevel.Warning, tag, text, args);

    public static void Logs(string tag, params object?[]? values) => H.Logs(tag, values);

    public static void Error(string tag, string text, params object?[]? args) => H.Error(tag, text, args);

    public static void LogException(string tag, Exception e) => H.LogException(tag, e);

    public static void LogErrorWithStack(string tag, string text, int depth) => H.LogErrorWithStack(tag, text, depth);

    public static StackFrame GetTopStack(int depth) => H.GetTopStack(depth);

    public static void LogConsole_MultiThread(string tag, string text, params object?[]? args) =>
        H.LogConsole_MultiThread(tag, text, args);

    public static void AddLogCallback(LogCallback sink) => H.AddLogCallback(sink);

    public static void RemoveLogCallback(LogCallback sink) => H.RemoveLogCallback(sink);

    /// <summary>
    /// The argument is ignored: the hub's callback is returned whichever sink is passed.
    /// </summary>
    public static EngineLogCallback GetEngineLogCallback(LogCallback? unused = null) => H.GetEngineLogCallback();

    public static void LogFileCallbackHandler(string condition, string stackTrace, VORNLogLevel level) =>
        H.LogFileCallbackHandler(condition, stackTrace, level);

    public static void LogToFile(string text) => LogToFile(text, true);

    public static void LogToFile(string text, bool append)
    {
        // The hub is looked up inside the try, so a failure to reach it is swallowed like a failed
        // write, and the caller gets no sign that the text was lost.
        try
        {
            H.File.Write(text, append);
        }
        catch (Exception)
        {
        }
    }

    public static void ClearOldLogs(string folder)
    {
        try
        {
            H.File.ClearOldLogs(folder);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Needs no context, unlike the other methods, because it calls LogFile statically.
    /// </summary>
    public static long GetLogFileTimestamp(string fullPath) => LogFile.GetLogFileTimestamp(fullPath);
}
