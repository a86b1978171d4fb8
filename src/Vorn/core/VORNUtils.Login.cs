using System.Globalization;
using System.Text.Json.Nodes;
using Vorn.Platform;

namespace Vorn.Core;

public static partial class VORNUtils
{
    private const string UploadTag = "VORNUtils";

    /// <summary>Whether the installation is on its first start: no version was stored when first asked in the process.</summary>
    public static bool IsFirstStart
    {
        get
        {
            StartupState state = CoreContext.Current.Startup;
            if (state.IsFirstStart == 0)
            {
                string? stored = StreamPrefs.GetString("__version__", "", true);
                state.IsFirstStart = string.IsNullOrEmpty(stored) ? 1 : -1;
            }

            return state.IsFirstStart == 1;
        }
    }

    /// <summary>Whether the crash-reporting service has reported itself ready.</summary>
    public static bool CrashReportInited
    {
        get => CoreContext.Current.Startup.CrashReportInited;
        set => CoreContext.Current.Startup.CrashReportInited = value;
    }

    /// <summary>
    /// Reports a login stage to the native side, only on the first start: the text as it is (simple) or in
    /// the system-information JSON under "stageDesc".
    /// </summary>
    public static void LogGameLoginEvent(string desc, int stageId, string appV, bool simple = false)
    {
        if (!IsFirstStart)
        {
            return;
        }

        string info;
        if (simple)
        {
            CoreContext.Current.EngineLog.Log(stageId.ToString(CultureInfo.InvariantCulture) + " " + desc);
            info = desc;
        }
        else
        {
            StartupState state = CoreContext.Current.Startup;
            if (!state.InitSystemInfo)
            {
                FillSystemInfo(state.SystemInfo);
                state.InitSystemInfo = true;
            }

            state.SystemInfo["stageDesc"] = desc;
            info = state.SystemInfo.ToJsonString();
        }

        VORNSDK.Instance!.LogGameLoginEvent(info, stageId, appV);
    }

    public static void SetCrashReportPlayerID(string playerID) => CrashReport()?.SetUserId(playerID);

    public static void SetCrashReportCustomKey(string key, string value) => CrashReport()?.SetCustomKey(key, value);

    public static void SetCrashReportLog(string message) => CrashReport()?.Log(message);

    public static void SetCrashReportLogException(Exception e) => CrashReport()?.RecordException(e);

    public static void SetCrashReportLogException(string error)
    {
        var e = new Exception(error);
        CrashReport()?.RecordException(e);
    }

    /// <summary>
    /// Checks the network against <paramref name="urls"/> (op code 20), then, on any answer, uploads the log
    /// file (op code 21) and hands that answer to <paramref name="callback"/>. Only files of the log folder
    /// are uploaded: any other path is refused at once with <see cref="RefusedUpload"/>.
    /// </summary>
    public static void UploadGameLogFile2(string urls, bool inGame, string playerID, string logPath, Action<string>? callback)
    {
        if (!IsInLogFolder(logPath))
        {
            VORNLog.Warning(UploadTag, "log upload refused for {0}", logPath);
            // whoever waits for the upload's answer hears that there is none
            callback?.Invoke(RefusedUpload);
            return;
        }

        var request = new LogUpload(playerID, logPath, callback);
        VORNSDK.Instance!.GetPingRes2(20, urls, inGame, request.OnPing);
    }

    private static ICrashReportClient? CrashReport() =>
        CoreContext.Current.Startup.CrashReportInited ? PlatformContext.Current.CrashReportClient : null;

    /// <summary>The answer of a log upload refused before it reached the native side: op code 21, status 0.</summary>
    public const string RefusedUpload = "{\"opCode\":21,\"status\":0,\"error\":\"the log file is not in the log folder\"}";

    internal static bool IsInLogFolder(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return false;
        }

        try
        {
            string root = Path.GetFullPath(VORNDef.LogPath);
            string full = Path.GetFullPath(path);
            if (!root.EndsWith(Path.DirectorySeparatorChar))
            {
                root += Path.DirectorySeparatorChar;
            }

            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static void FillSystemInfo(JsonObject o)
    {
        Vorn.Engine.Device.SystemInfo info = CoreContext.Current.SystemInfo;
        o["operatingSystem"] = info.OperatingSystem;
        o["processorCount"] = info.ProcessorCount;
        o["processorFrequency"] = info.ProcessorFrequency;
        o["processorType"] = info.ProcessorType;
        o["systemMemorySize"] = info.SystemMemorySize;
        o["graphicsDeviceName"] = info.GraphicsDeviceName;
        o["graphicsDeviceVersion"] = info.GraphicsDeviceVersion;
        o["graphicsMemorySize"] = info.GraphicsMemorySize;
        o["maxTextureSize"] = info.MaxTextureSize;
        o["graphicsShaderLevel"] = info.GraphicsShaderLevel;
        o["supportsComputeShaders"] = info.SupportsComputeShaders ? 1 : 0;
        o["platform"] = CoreContext.Current.App.Platform.ToString();
        o["dpi"] = CoreContext.Current.Screen.Dpi;
    }

    /// <summary>One log upload: the ping answer starts the upload, whose answer goes to the caller.</summary>
    private sealed class LogUpload(string playerID, string logPath, Action<string>? callback)
    {
        private VORNSDK.SdkCallback? _onUpload;

        public void OnPing(string answer)
        {
            _onUpload ??= OnUpload;
            VORNSDK.Instance!.UpLoadGameLogFile2(21, playerID, logPath, _onUpload);
        }

        private void OnUpload(string answer) => callback?.Invoke(answer);
    }
}
