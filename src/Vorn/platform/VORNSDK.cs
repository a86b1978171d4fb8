using System.Globalization;
using System.Text.Json.Nodes;
using Vorn.Core;
using Vorn.Engine.Scene;

namespace Vorn.Platform;

/// <summary>
/// The door to the Android activity: calls its methods by name and hands the messages it sends back to this
/// component's scene object to the broadcast listeners or to the callback of the message's op code.
/// </summary>
/// <remarks>
/// Thread: main only; the activity's messages arrive on the main thread. The instance is recorded in the
/// current <see cref="PlatformContext"/> when the component is created. A failing activity call is not
/// caught here: it reaches the caller.
/// </remarks>
public sealed class VORNSDK : Behaviour
{
    private const string LogTag = "VORNSDK";

    private readonly Dictionary<int, SdkCallback?> _onSdkCallbacks = new();
    private INativeObject? _activity;
    private PlatformContext? _context;

    /// <summary>The bridge's callback: one JSON text.</summary>
    public delegate void SdkCallback(string jsonStr);

    /// <summary>The one bridge, or none before the first scene made it.</summary>
    public static VORNSDK? Instance => PlatformContext.Current.Sdk;

    /// <summary>Broadcast listeners; none when unset.</summary>
    public SdkCallback? onSdkCallback { get; set; }

    /// <summary>Callbacks registered per op code.</summary>
    public int OpCodeCallbackCount => _onSdkCallbacks.Count;

    /// <summary>The current device's language as the activity reports it, lower-cased; "" without a bridge.</summary>
    public static string GetDeviceLang() => Instance?.GetLang() ?? "";

    /// <summary>The text of a file on the device's shared storage; "" without a bridge.</summary>
    public static string? ReadSDCardFile(string path) => Instance?.ReadSdcardFile(path) ?? "";

    /// <summary>Takes the current activity again and forgets every callback.</summary>
    public void Reset()
    {
        _activity = AndroidPlayer.currentActivity;
        onSdkCallback = null;
        _onSdkCallbacks.Clear();
    }

    public void Run() => SetSDKLanguage();

    /// <summary>Tells the activity the language of the game, when there is one.</summary>
    public void SetSDKLanguage()
    {
        string lang = VORNDef.GetSdkLang();
        if (string.IsNullOrEmpty(lang))
        {
            return;
        }

        VORNLog.Info(LogTag, "Set SDK Language {0}.", lang);
        Call("setLanguage", lang);
    }

    public void LogGameLoginEvent(string info, int stageId, string appVersion) =>
        Call("logGameLoginEvent", info, stageId, appVersion);

    public string? GetDeviceID() => (string?)Call("getDeviceID", NativeResultKind.String);

    public string GetLang() => ((string?)Call("getLang", NativeResultKind.String) ?? "").ToLowerInvariant();

    public string? ReadSdcardFile(string path) => (string?)Call("readSdcardFile", NativeResultKind.String, path);

    public void QuitGame() => Call("quitGame");

    public void Test()
    {
    }

    /// <summary>Registers <paramref name="callback"/> under <paramref name="opCode"/>, then starts the activity's network check.</summary>
    public void GetPingRes2(int opCode, string str, bool inGame, SdkCallback? callback)
    {
        AddSdkCallback(opCode, callback);
        Call("getPingRes2", str, inGame);
    }

    /// <summary>Registers <paramref name="callback"/> under <paramref name="opCode"/>, then starts the activity's log upload.</summary>
    public void UpLoadGameLogFile2(int opCode, string playerID, string logPath, SdkCallback? callback)
    {
        AddSdkCallback(opCode, callback);
        Call("upLoadGameLogFile2", playerID, logPath);
    }

    public void AddSdkCallBack(SdkCallback? callback) => onSdkCallback = (SdkCallback?)Delegate.Combine(onSdkCallback, callback);

    public void DeleteSdkCallBack(SdkCallback? callback)
    {
        if (onSdkCallback is not null)
        {
            onSdkCallback = (SdkCallback?)Delegate.Remove(onSdkCallback, callback);
        }
    }

    public void AddSdkCallback(int opCode, SdkCallback? callback) => _onSdkCallbacks[opCode] = callback;

    public void RemoveSdkCallback(int opCode) => _onSdkCallbacks.Remove(opCode);

    public void RemoveAllSdkCallback() => _onSdkCallbacks.Clear();

    /// <summary>A broadcast message from the activity.</summary>
    public void BeCallFunc(string? jsonStr) => onSdkCallback?.Invoke(jsonStr ?? "");

    public void ChatCallFunc(string? jsonStr) => BeCallFunc(jsonStr);

    /// <summary>A message for the callback of its op code; dropped when none is registered.</summary>
    public void BeCallFunc2(string? jsonStr)
    {
        string text = jsonStr ?? "";
        int opCode = OpCodeOf(text);
        if (_onSdkCallbacks.TryGetValue(opCode, out SdkCallback? callback) && callback is not null)
        {
            callback(text);
        }
    }

    /// <summary>The integer "opCode" of a JSON text; -1 when the text is not JSON or has none.</summary>
    internal static int OpCodeOf(string text)
    {
        JsonNode? node = JsonUtils.TryDecode(text);
        if (node is JsonObject o && o["opCode"] is JsonValue v)
        {
            if (v.TryGetValue(out int i))
            {
                return i;
            }

            if (v.TryGetValue(out double d) && d >= int.MinValue && d <= int.MaxValue)
            {
                return (int)d;
            }

            if (v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
            {
                return parsed;
            }
        }

        return -1;
    }

    protected override void Awake()
    {
        _context = PlatformContext.Current;
        _context.Sdk = this;
        _activity = AndroidPlayer.currentActivity;
        RegisterMessage(nameof(BeCallFunc), a => BeCallFunc(a as string));
        RegisterMessage(nameof(BeCallFunc2), a => BeCallFunc2(a as string));
        RegisterMessage(nameof(ChatCallFunc), a => ChatCallFunc(a as string));
        VORNUtils.LogGameLoginEvent("VORNSDK", -15, CoreContext.Current.App.Version, true);
    }

    protected override void OnDestroy()
    {
        if (_context is not null && ReferenceEquals(_context.Sdk, this))
        {
            _context.Sdk = null;
        }
    }

    private object? Call(string method, params NativeArg[] args) => Call(method, NativeResultKind.None, args);

    private object? Call(string method, NativeResultKind result, params NativeArg[] args)
    {
        INativeObject activity = _activity ?? throw new InvalidOperationException("No Android activity to call " + method + ".");
        return activity.Call(method, result, args);
    }
}
