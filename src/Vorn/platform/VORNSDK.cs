using System.Globalization;
using System.Text.Json.Nodes;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Platform;

/// <summary>
/// The door to the Android activity: calls its methods by name and hands the messages it sends back to this
/// component's scene object to the broadcast listeners or to the callback of the message's op code. The
/// wrappers of the activity's methods are in <c>VORNSDK.Catalogue.cs</c>.
/// </summary>
/// <remarks>
/// Thread: main only, except <see cref="CallNativeThread"/>, whose work item calls the activity from the
/// thread pool. The activity's messages arrive on the main thread. The instance is recorded in the current
/// <see cref="PlatformContext"/> when the component is created. A failing activity call is not caught here:
/// it reaches the caller (from a script, as a script error). Messages longer than
/// <see cref="MaxMessageLength"/>, and op-code messages that are not JSON, are dropped with a logged error.
/// </remarks>
public sealed partial class VORNSDK : Behaviour
{
    /// <summary>Longest message text handed on; the native side's answers are a few kilobytes.</summary>
    public const int MaxMessageLength = 1024 * 1024;

    private const string LogTag = "VORNSDK";

    private readonly Dictionary<int, SdkCallback?> _onSdkCallbacks = new();
    private INativeObject? _activity;
    private PlatformContext? _context;
    private Texture2D _chatTexture = NewChatTexture();

    /// <summary>The bridge's callback: one JSON text.</summary>
    public delegate void SdkCallback(string jsonStr);

    /// <summary>The one bridge, or none before the first scene made it.</summary>
    public static VORNSDK? Instance => PlatformContext.Current.Sdk;

    /// <summary>Broadcast listeners; none when unset.</summary>
    public SdkCallback? onSdkCallback { get; set; }

    /// <summary>
    /// The target of <see cref="GetScreenShot"/>: a 2 × 2 RGB texture without mipmaps named "ChatTexture",
    /// into which each screenshot is decoded (so a texture read earlier shows the newest picture).
    /// </summary>
    public Texture2D chatTexture
    {
        get => _chatTexture;
        set => _chatTexture = value ?? NewChatTexture();
    }

    /// <summary>Callbacks registered per op code.</summary>
    public int OpCodeCallbackCount => _onSdkCallbacks.Count;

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

    public void initSDK()
    {
    }

    /// <summary>The activity's generic entry for operations without a method of their own.</summary>
    public void CallAndroidSDKFunc(string? method, string? param) => Call("engineCallSdk", method, param);

    public void CallIOSSDKFunc(string? type, string? jsonParam)
    {
    }

    public void CallOSXSDKFunc(string? type, string? jsonParam)
    {
    }

    /// <summary>A JSON request to the activity, percent-encoded.</summary>
    public void CallNative(string? jsonStr) => Call("callNative", VORNUtils.EscapeDataString(jsonStr));

    /// <summary>A JSON request to the support side of the activity, percent-encoded.</summary>
    public void CallGMNative(string? jsonStr) => Call("callGMNative", VORNUtils.EscapeDataString(jsonStr));

    /// <summary>
    /// Returns at once; a thread-pool work item percent-encodes the text and calls "callNative". A failure
    /// there is logged (and so reaches the scripts' error hook on the main thread) instead of ending the process.
    /// </summary>
    public void CallNativeThread(string? jsonStr)
    {
        INativeObject activity = _activity ?? throw NoActivity("callNative");
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (target, text) = ((INativeObject, object?))state!;
            try
            {
                target.Call("callNative", NativeResultKind.None, VORNUtils.EscapeDataString(text as string));
            }
            catch (Exception e)
            {
                VORNLog.Error(LogTag, "CallNativeThread: {0}", e.Message);
            }
        }, (activity, (object?)jsonStr));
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

    /// <summary>A broadcast message from the activity (or faked by the framework).</summary>
    public void BeCallFunc(string? jsonStr)
    {
        string text = jsonStr ?? "";
        if (Accepts(text, nameof(BeCallFunc)))
        {
            onSdkCallback?.Invoke(text);
        }
    }

    public void ChatCallFunc(string? jsonStr) => BeCallFunc(jsonStr);

    /// <summary>A message for the callback of its op code; dropped when none is registered.</summary>
    public void BeCallFunc2(string? jsonStr)
    {
        string text = jsonStr ?? "";
        if (!Accepts(text, nameof(BeCallFunc2)))
        {
            return;
        }

        if (!JsonUtils.TryParse(text, out JsonNode? node))
        {
            VORNLog.Error(LogTag, "BeCallFunc2: the message is not JSON");
            return;
        }

        int opCode = OpCodeOf(node);
        if (_onSdkCallbacks.TryGetValue(opCode, out SdkCallback? callback) && callback is not null)
        {
            callback(text);
        }
    }

    /// <summary>The edited text of the native keyboard changed.</summary>
    public void AfterTextChanged(string? text) => KeyboardWrapper.Instance.AfterTextChanged(text ?? "");

    /// <summary>The player pressed the native keyboard's done action.</summary>
    public void KeyboardActionDone(string? ignored) => KeyboardWrapper.Instance.KeyboardActionDone();

    /// <summary>
    /// The entry of a native desktop plugin: hands <paramref name="dicStr"/> to the message entry named
    /// <paramref name="method"/>. Only the activity's message entries are reachable; other names are ignored.
    /// </summary>
    public static void MacSDKCallback(string? name, string? method, string? dicStr)
    {
        VORNSDK? sdk = Instance;
        if (sdk is null)
        {
            return;
        }

        switch (method)
        {
            case nameof(BeCallFunc):
                sdk.BeCallFunc(dicStr);
                break;
            case nameof(BeCallFunc2):
                sdk.BeCallFunc2(dicStr);
                break;
            case nameof(ChatCallFunc):
                sdk.ChatCallFunc(dicStr);
                break;
            case nameof(AfterTextChanged):
                sdk.AfterTextChanged(dicStr);
                break;
            case nameof(KeyboardActionDone):
                sdk.KeyboardActionDone(dicStr);
                break;
        }
    }

    /// <summary>
    /// The "opCode" of a JSON text: an integer in range (written as a number, or as a decimal text); -1 when
    /// the text is not JSON or the member is missing, fractional, out of range or of another kind.
    /// </summary>
    internal static int OpCodeOf(string text) => OpCodeOf(JsonUtils.TryDecode(text));

    private static int OpCodeOf(JsonNode? node)
    {
        if (node is JsonObject o && o["opCode"] is JsonValue v)
        {
            if (v.TryGetValue(out int i))
            {
                return i;
            }

            if (v.TryGetValue(out double d) && d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d))
            {
                return (int)d;
            }

            if (v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed))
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
        RegisterMessage(nameof(AfterTextChanged), a => AfterTextChanged(a as string));
        RegisterMessage(nameof(KeyboardActionDone), a => KeyboardActionDone(a as string));
        VORNUtils.LogGameLoginEvent("VORNSDK", -15, CoreContext.Current.App.Version, true);
    }

    protected override void OnDestroy()
    {
        if (_context is not null && ReferenceEquals(_context.Sdk, this))
        {
            _context.Sdk = null;
        }
    }

    private static Texture2D NewChatTexture() => new(2, 2, TextureFormat.RGB24, mipChain: false) { Name = "ChatTexture" };

    private static InvalidOperationException NoActivity(string method) => new("No Android activity to call " + method + ".");

    private static bool Accepts(string text, string entry)
    {
        if (text.Length <= MaxMessageLength)
        {
            return true;
        }

        VORNLog.Error(LogTag, "{0}: a message of {1} characters was dropped (at most {2})", entry, text.Length, MaxMessageLength);
        return false;
    }

    /// <summary>The call primitive: the activity method of that name with the arguments in order, reading no result.</summary>
    private void Call(string method, params NativeArg[] args) => Call(method, NativeResultKind.None, args);

    /// <summary>The call primitive reading a result of the given kind.</summary>
    private object? Call(string method, NativeResultKind result, params NativeArg[] args)
    {
        INativeObject activity = _activity ?? throw NoActivity(method);
        return activity.Call(method, result, args);
    }
}
