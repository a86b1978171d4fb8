namespace Vorn.Platform;

/// <summary>
/// The contract with the native side: every method of the Android activity, the notification plugin's
/// manager class and the clipboard plugin's class that the framework calls, with the kinds of its
/// arguments in order and of its result. The desktop stand-ins answer exactly these.
/// </summary>
public static class NativeMethods
{
    private const NativeResultKind None = NativeResultKind.None;

    // argument kinds, short so that one method's row stays on one line
    private const NativeArgKind Str = NativeArgKind.String;
    private const NativeArgKind Int = NativeArgKind.Int;
    private const NativeArgKind Bool = NativeArgKind.Bool;
    private const NativeArgKind Long = NativeArgKind.Long;
    private const NativeArgKind Float = NativeArgKind.Float;
    private const NativeArgKind Dbl = NativeArgKind.Double;

    /// <summary>The activity's methods; a name with two argument lists has two forms.</summary>
    public static IReadOnlyDictionary<string, NativeSignature[]> Activity { get; } = Table(
    [
        // start-up, generic entries and application control
        ("setLanguage", new(None, Str)),
        ("engineCallSdk", new(None, Str, Str)),
        ("callNative", new(None, Str)),
        ("callGMNative", new(None, Str)),
        ("quitGame", new(None)),
        ("updateAppBySDK", new(None)),
        ("tempFunc", new(None, Str)),

        // login and account
        ("login", new(None)),
        ("fbLogin", new(None)),
        ("googleLogin", new(None)),
        ("lineLogin", new(None)),
        ("twitterLogin", new(None)),
        ("vkLogin", new(None)),
        ("amazonLogin", new(None)),
        ("afterAutoLogin", new(None)),
        ("tpBind", new(None, Str)),
        ("tpUnbind", new(None, Str)),
        ("getBindTpType", new(None)),
        ("getTpUserGameInfo", new(None, Str)),
        ("getInviterInfo", new(None)),
        ("setPlayerInfo", new(None, Str, Str, Str)),

        // sharing, forum and help pages
        ("shareTextToOtherApp", new(None, Str, Str)),
        ("fbShare", new(None, Bool, Str, Str, Str, Str, Str, Str, Str, Str, Str)),
        ("twitterShare", new(None, Str, Str, Str, Str, Str, Str)),
        ("vkShare", new(None, Str, Str, Str, Str, Str)),
        ("insShare", new(None, Str, Str)),
        ("showPelorLikesWindow", new(None, Str, Str)),
        ("openForum", new(None, Str, Str)),
        ("openHelperActivity", new(None, Int)),
        ("openHelperActivityWithTitle", new(None, Str)),

        // native chat and support-chat views
        ("initChatSystem", new(None, Int, Int, Int, Str)),
        ("showOrHideChatView", new(None, Bool)),
        ("initGMChatSystem", new(None, Int, Int, Int, Str)),
        ("showGMChatView", new(None, Str)),
        ("showGMChatView", new(None, Str, Str)),
        ("hideGMChatView", new(None)),

        // network diagnosis, log upload and problem reports
        ("getPingRes", new(None, Str, Bool)),
        ("getPingRes2", new(None, Str, Bool)),
        ("shutdownPingAction", new(None)),
        ("upLoadGameLogFile", new(None, Str, Str)),
        ("upLoadGameLogFile2", new(None, Str, Str)),
        ("reportMessage", new(None, Str)),
        ("reportMessageWithPingAddress", new(None, Str, Str, Str)),
        ("reportMessageToBackupPlatform", new(None, Str, Str)),

        // analytics and performance monitoring
        ("tracking", new(None, Str, Str)),
        ("fbTracking", new(None, Str, Dbl, Str)),
        ("afTracking", new(None, Str, Str)),
        ("trackStart", new(None, Int)),
        ("logEvent", new(None, Str)),
        ("logGameLoginEvent", new(None, Str, Int, Str)),
        ("initContext", new(None)),
        ("markSceneLoad", new(None, Str)),
        ("markSceneFin", new(None)),
        ("setAPMPlayerInfo", new(None, Str)),
        ("setTargetFrameRate", new(None, Int)),
        ("setQualityLevelAndResolution", new(None, Int, Int)),
        ("addPlayerState", new(None, Long, Str)),

        // device and application information
        ("getDeviceID", new(NativeResultKind.String)),
        ("getLang", new(NativeResultKind.String)),
        ("androidOSVersion", new(NativeResultKind.Int)),
        ("isPad", new(NativeResultKind.Bool)),
        ("getDeviceType", new(NativeResultKind.String)),
        ("getDiskFreeSize", new(NativeResultKind.Long)),
        ("getKeyboardHeight", new(NativeResultKind.Int)),

        // files on the shared storage
        ("readSdcardFile", new(NativeResultKind.String, Str)),
        ("writeSdcardFile", new(NativeResultKind.Bool, Str, Str)),
        ("deleteSdcardFile", new(NativeResultKind.Bool, Str)),

        // notifications and permissions
        ("isNotificationEnabled", new(NativeResultKind.Bool)),
        ("jumpToAppSettings", new(None)),
        ("clearAllNotify", new(None)),
        ("setServerNotification", new(None, Bool)),
        ("checkPermission", new(None, Int, Str)),
        ("requestPermission", new(None, Int, Str)),
        ("popLocalIntentMsg", new(NativeResultKind.String)),

        // images and screen
        ("pickupGallery", new(None)),
        ("getImageFromAlbum", new(None)),
        ("getImageFromAlbumToPhotoWall", new(None)),
        ("takePhoto", new(None)),
        ("downloadImageToAlbum", new(None, Str)),
        ("getScreenShotBytes", new(None, Float)),
        ("getScreenShot", new(NativeResultKind.Bytes)),

        // keyboard and window
        ("showKeyboardWithEdit", new(None, Str)),
        ("showKeyboardWithEdit", new(None, Str, Int, Bool, Int)),
        ("closeKeyboard", new(None)),
        ("toggleKeyboard", new(None)),
        ("changeTopBar", new(None, Int)),
    ]);

    /// <summary>The notification plugin's manager class: two 16-argument schedules and two cancels.</summary>
    public static IReadOnlyDictionary<string, NativeSignature[]> Notification { get; } = Table(
    [
        // id, delay ms, title, message, message, subText, sound, vibrate, lights, bigIcon, small icon, colour, execute mode, summary, params, sound name
        ("SetNotification", new(None, Int, Long, Str, Str, Str, Str, Int, Int, Int, Str, Str, Int, Int, Str, Str, Str)),

        // id, delay ms, title, message, message, subText, interval ms, sound, vibrate, lights, bigIcon, small icon, colour, summary, params, sound name
        ("SetRepeatingNotification", new(None, Int, Long, Str, Str, Str, Str, Long, Int, Int, Int, Str, Str, Int, Str, Str, Str)),
        ("CancelNotification", new(None, Int)),
        ("CancelAll", new(None)),
    ]);

    /// <summary>The clipboard plugin's class.</summary>
    public static IReadOnlyDictionary<string, NativeSignature[]> Clipboard { get; } = Table(
    [
        ("setText", new(None, Str)),
        ("getText", new(NativeResultKind.String)),
    ]);

    private static Dictionary<string, NativeSignature[]> Table((string Method, NativeSignature Signature)[] rows)
    {
        var table = new Dictionary<string, NativeSignature[]>(StringComparer.Ordinal);
        foreach ((string method, NativeSignature signature) in rows)
        {
            table[method] = table.TryGetValue(method, out NativeSignature[]? forms) ? [.. forms, signature] : [signature];
        }

        return table;
    }
}
