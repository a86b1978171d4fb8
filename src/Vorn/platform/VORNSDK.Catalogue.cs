using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Device;

namespace Vorn.Platform;

/// <summary>
/// The wrappers of the activity's methods: each calls its method once through the call primitive with the
/// arguments in the order the native side expects, and reads the result it has. The operations that the
/// native side of this platform does not have do nothing or give their fixed answer; no operation turns a
/// failure of the native side into a default.
/// </summary>
public sealed partial class VORNSDK
{
    /// <summary>What <see cref="GetAppMaxHeight"/> answers on every device.</summary>
    public const int AppMaxHeight = 1080;

    // login and account

    /// <summary>Starts a login of the login window's type; the activity answers with a broadcast of op code 1.</summary>
    public void Login(int tp) => Call(tp switch
    {
        1 => "fbLogin",
        2 => "googleLogin",
        5 => "lineLogin",
        6 => "twitterLogin",
        7 => "vkLogin",
        8 => "amazonLogin",
        _ => "login",
    });

    public void AfterAutoLogin() => Call("afterAutoLogin");

    public void AfterAutoLogin(string? playerID, string? playerName, string? displayPlayerID)
    {
    }

    public void TpBind(string? tpType) => Call("tpBind", tpType);

    public void TpUnbind(string? tpType) => Call("tpUnbind", tpType);

    public void GetBindTpType() => Call("getBindTpType");

    public void DoBeforeSwitch(string? tpStr) => Call("getTpUserGameInfo", tpStr);

    public void DoBeforeSwitch(string? tpStr, string? serverID)
    {
    }

    public void GetInviterInfo() => Call("getInviterInfo");

    public void SetPlayerInfo(string? playerID, string? playerName, string? displayPlayerID) =>
        Call("setPlayerInfo", playerID, playerName, displayPlayerID);

    // sharing, forum and help pages

    public void ShareTextToOtherApp(string? type, string? url) => Call("shareTextToOtherApp", type, url);

    public void FbShare(bool useAppLink, string? homePage, string? title, string? link, string? msg, string? img_link, string? tag,
        string? quote, string? player_id, string? type) =>
        Call("fbShare", useAppLink, homePage, title, link, msg, img_link, tag, quote, player_id, type);

    public void TwitterShare(string? title, string? link, string? desc, string? imgLink, string? hashTag, string? type) =>
        Call("twitterShare", title, link, desc, imgLink, hashTag, type);

    /// <summary>The native side takes the message first.</summary>
    public void VKShare(string? title, string? link, string? msg, string? img_link, string? type) =>
        Call("vkShare", msg, title, link, img_link, type);

    public void INSShare(string? img_link, string? type) => Call("insShare", img_link, type);

    public void ShowPelorLikesWindow(string? pageUrl, string? pageId) => Call("showPelorLikesWindow", pageUrl, pageId);

    public void OpenForum(string? title, string? url) => Call("openForum", title, url);

    public void OpenHelperActivity(int articleID) => Call("openHelperActivity", articleID);

    public void OpenHelperActivityWithTitle(string? title) => Call("openHelperActivityWithTitle", title);

    // native chat and support-chat views

    public void InitChatSystem(int width, int height, int top, string? version) => Call("initChatSystem", width, height, top, version);

    public void ShowOrHideChatView(bool isClosed) => Call("showOrHideChatView", isClosed);

    public void InitGMChatSystem(int width, int height, int top, string? version) => Call("initGMChatSystem", width, height, top, version);

    public void ShowGMChatView(string? errorMsg) => Call("showGMChatView", errorMsg);

    public void ShowGMChatView(string? errorMsg, string? errorCode) => Call("showGMChatView", errorMsg, errorCode);

    public void HideGMChatView() => Call("hideGMChatView");

    // network diagnosis, log upload and problem reports

    public void GetPingRes(string? str, bool inGame) => Call("getPingRes", str, inGame);

    /// <summary>Registers <paramref name="callback"/> under <paramref name="opCode"/>, then starts the activity's network check.</summary>
    public void GetPingRes2(int opCode, string? str, bool inGame, SdkCallback? callback)
    {
        AddSdkCallback(opCode, callback);
        Call("getPingRes2", str, inGame);
    }

    public void CancelPing() => Call("shutdownPingAction");

    public void UpLoadGameLogFile(string? playerID, string? logPath) => Call("upLoadGameLogFile", playerID, logPath);

    /// <summary>Registers <paramref name="callback"/> under <paramref name="opCode"/>, then starts the activity's log upload.</summary>
    public void UpLoadGameLogFile2(int opCode, string? playerID, string? logPath, SdkCallback? callback)
    {
        AddSdkCallback(opCode, callback);
        Call("upLoadGameLogFile2", playerID, logPath);
    }

    public void ReportMessage(string? message) => Call("reportMessage", message);

    /// <summary>The port is text, as the native side takes it.</summary>
    public void ReportMessageWithPingAddress(string? message, string? address, string? port) =>
        Call("reportMessageWithPingAddress", message, address, port);

    public void ReportMessageToBackupPlatform(string? message, string? targetDomain) =>
        Call("reportMessageToBackupPlatform", message, targetDomain);

    // analytics and performance monitoring

    public void Tracking(string? eventName, string? jsonParams) => Call("tracking", eventName, jsonParams);

    public void FbTracking(string? eventName, double valueToSum, string? jsonParams) => Call("fbTracking", eventName, valueToSum, jsonParams);

    public void AfTracking(string? eventName, string? jsonParams) => Call("afTracking", eventName, jsonParams);

    public void TrackStart(int playerID) => Call("trackStart", playerID);

    public void LogEvent(string? str) => Call("logEvent", str);

    public void LogProtoEvent(string? str) => Call("engineCallSdk", "logProtoEvent", str);

    public void LogGameLoginEvent(string? info, int stageId, string? appVersion) => Call("logGameLoginEvent", info, stageId, appVersion);

    public void InitAPMContext() => Call("initContext");

    public void MarkSceneLoad(string? sceneName) => Call("markSceneLoad", sceneName);

    public void MarkSceneFin() => Call("markSceneFin");

    public void SetAPMPlayerInfo(string? playerInfo) => Call("setAPMPlayerInfo", playerInfo);

    public void SetTargetFrameRate(int targetFrameRate) => Call("setTargetFrameRate", targetFrameRate);

    public void SetQualityLevelAndResolution(int qualityLevel, int resolution) => Call("setQualityLevelAndResolution", qualityLevel, resolution);

    public void AddPlayerState(long timestamp, string? state) => Call("addPlayerState", timestamp, state);

    public void LogNotificationEvent(int type, int actionId)
    {
    }

    // device and application information

    public string? GetDeviceID() => (string?)Call("getDeviceID", NativeResultKind.String);

    public string GetLang() => ((string?)Call("getLang", NativeResultKind.String) ?? "").ToLowerInvariant();

    /// <summary>The current device's language as the activity reports it, lower-cased; "" without a bridge.</summary>
    public static string GetDeviceLang() => Instance?.GetLang() ?? "";

    public int AndroidOSVersion() => (int)Call("androidOSVersion", NativeResultKind.Int)!;

    public static int GetAndroidOSVersion() => Recorded().AndroidOSVersion();

    public bool IsAndroidPad() => (bool)Call("isPad", NativeResultKind.Bool)!;

    public string? GetDeviceType() => (string?)Call("getDeviceType", NativeResultKind.String);

    public long GetDiskFreeSize() => (long)Call("getDiskFreeSize", NativeResultKind.Long)!;

    /// <summary>The keyboard's height: the screen's height in pixels less what the activity reports.</summary>
    public int GetKeyboardHeight() => CoreContext.Current.Screen.Height - (int)Call("getKeyboardHeight", NativeResultKind.Int)!;

    public string GetGPUInfo() => "";

    public string GetCPUInfo() => "";

    public string GetMemoryInfo() => "";

    public bool IsAvailableIOS14() => false;

    public bool IsATTStatusAuthorized() => false;

    public int GetAppMaxHeight() => AppMaxHeight;

    public void GetServerAppVersion()
    {
    }

    public void GetLocalImagePath()
    {
    }

    // files on the shared storage

    public string? ReadSdcardFile(string? path) => (string?)Call("readSdcardFile", NativeResultKind.String, path);

    public bool WriteSdcardFile(string? path, string? content) => (bool)Call("writeSdcardFile", NativeResultKind.Bool, path, content)!;

    public bool DeleteSdcardFile(string? path) => (bool)Call("deleteSdcardFile", NativeResultKind.Bool, path)!;

    /// <summary>The text of a file on the device's shared storage; "" without a bridge.</summary>
    public static string? ReadSDCardFile(string? path) => Instance is { } sdk ? sdk.ReadSdcardFile(path) : "";

    public static bool WriteSDCardFile(string? path, string? content) => Recorded().WriteSdcardFile(path, content);

    public static bool DeleteSDCardFile(string? path) => Recorded().DeleteSdcardFile(path);

    // notifications and permissions

    public bool IsNotificationEnabled() => (bool)Call("isNotificationEnabled", NativeResultKind.Bool)!;

    public void IsNotificationEnabledOSX()
    {
    }

    public void JumpToAppSettings() => Call("jumpToAppSettings");

    public void ClearAllNotify() => Call("clearAllNotify");

    public void SetServerNotification(bool value) => Call("setServerNotification", value);

    public void CheckPermission(int requestCode, string? permissions) => Call("checkPermission", requestCode, permissions);

    public void RequestPermission(int requestCode, string? permissions) => Call("requestPermission", requestCode, permissions);

    public string? PopLocalIntentMsg() => (string?)Call("popLocalIntentMsg", NativeResultKind.String);

    /// <summary>Local notifications go through <see cref="LocalNotification"/>.</summary>
    public void SetNotification(string? title, string? content)
    {
    }

    public void SetNotification(string? title, string? content, bool openSound)
    {
    }

    // images and screen

    public void PickupGallery() => Call("pickupGallery");

    public void GetImageFromAlbum() => Call("getImageFromAlbum");

    public void GetImageFromAlbumToPhotoWall() => Call("getImageFromAlbumToPhotoWall");

    public void TakePhoto() => Call("takePhoto");

    public void DownloadImageToAlbum(string? path) => Call("downloadImageToAlbum", path);

    public void GetScreenShotBytes(float scale) => Call("getScreenShotBytes", scale);

    /// <summary>The activity's screenshot decoded into <see cref="chatTexture"/>; none when the bytes are no picture the engine decodes.</summary>
    public Texture2D? GetScreenShot()
    {
        byte[]? bytes = (byte[]?)Call("getScreenShot", NativeResultKind.Bytes);
        if (bytes is null || !ImageDecoder.TryDecode(bytes, out int width, out int height, out byte[] rgba, out _)
            || width > Texture.MaxSize || height > Texture.MaxSize)
        {
            return null;
        }

        Texture2D target = chatTexture;
        target.Reinitialize(width, height);
        rgba.CopyTo(target.Pixels, 0);
        target.Apply(updateMipmaps: false);
        return target;
    }

    // keyboard and window

    public void ShowKeyboard(string? content) => Call("showKeyboardWithEdit", content);

    public void ShowKeyboard(string? content, TouchScreenKeyboardType type, bool secure, int characterLimit) =>
        Call("showKeyboardWithEdit", content, (int)type, secure, characterLimit);

    public void HideKeyboard() => Call("closeKeyboard");

    public void ToggleKeyboard() => Call("toggleKeyboard");

    public void ChangeTopBar(int hide) => Call("changeTopBar", hide);

    // application control and generic calls

    public void QuitGame() => Call("quitGame");

    public void UpdateAppBySDK() => Call("updateAppBySDK");

    public void TempFunc(string? str) => Call("tempFunc", str);

    public void Test()
    {
    }

    public void CallLanucherToForeground()
    {
    }

    public void CloseAndRestart()
    {
    }

    /// <summary>The recorded instance; a call without one fails as a call to a missing activity does.</summary>
    private static VORNSDK Recorded() => Instance ?? throw new InvalidOperationException("No native bridge: the first scene has not made it.");
}
