/*
 * Checks the bridge between the scripts, `VORNSDK` and the desktop activity in both directions.
 * The tables state the contract: script calls with the native call they make, script calls that
 * stay local, and the names the scripts may see. Going down, a test runs the script text and
 * compares the activity's journal, which `Kinds` and `Values` turn into the tables' notation.
 * Coming back, tests set answers or replies on the activity, run frames and read what the scripts
 * heard. A change to a wrapper, an argument's type or the visible names has to be made in the
 * tables as well.
 */
using System.Globalization;
using Vorn.Platform;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Platform;

/// <summary>The whole catalogue as the scripts call it: what reaches the activity, in which order and of which kinds.</summary>
public class NativeCatalogueTests
{
    /// <summary>
    /// A script call on the bridge's instance, the activity method it reaches and the arguments as the
    /// journal records them: one letter per kind (S string, I int, B bool, L long, F float, D double) and the
    /// values in the same order (nil for a null string).
    /// </summary>
    private static readonly (string Call, string Method, string Kinds, string Values)[] s_catalogue =
    [
        ("SetSDKLanguage()", "setLanguage", "S", "en_EN"),
        ("CallAndroidSDKFunc('logProtoEvent', 'p')", "engineCallSdk", "S S", "logProtoEvent p"),
        ("CallNative('{\"a\":1}')", "callNative", "S", "%7B%22a%22%3A1%7D"),
        ("CallNative(nil)", "callNative", "S", ""),
        ("CallGMNative('x y')", "callGMNative", "S", "x%20y"),
        ("QuitGame()", "quitGame", "", ""),
        ("UpdateAppBySDK()", "updateAppBySDK", "", ""),
        ("TempFunc('t')", "tempFunc", "S", "t"),
        ("Login(0)", "login", "", ""),
        ("Login(1)", "fbLogin", "", ""),
        ("Login(2)", "googleLogin", "", ""),
        ("Login(3)", "login", "", ""),
        ("Login(4)", "login", "", ""),
        ("Login(5)", "lineLogin", "", ""),
        ("Login(6)", "twitterLogin", "", ""),
        ("Login(7)", "vkLogin", "", ""),
        ("Login(8)", "amazonLogin", "", ""),
        ("Login(9)", "login", "", ""),
        ("AfterAutoLogin()", "afterAutoLogin", "", ""),
        ("TpBind('fb')", "tpBind", "S", "fb"),
        ("TpUnbind('gp')", "tpUnbind", "S", "gp"),
        ("GetBindTpType()", "getBindTpType", "", ""),
        ("DoBeforeSwitch('tp')", "getTpUserGameInfo", "S", "tp"),
        ("GetInviterInfo()", "getInviterInfo", "", ""),
        ("SetPlayerInfo('p1', 'name', 'd1')", "setPlayerInfo", "S S S", "p1 name d1"),
        ("ShareTextToOtherApp('ty', 'url')", "shareTextToOtherApp", "S S", "ty url"),
        ("FbShare(true, 'h', 't', 'l', 'm', 'i', 'g', 'q', 'p', 'y')", "fbShare", "B S S S S S S S S S", "true h t l m i g q p y"),
        ("TwitterShare('t', 'l', 'd', 'i', 'h', 'y')", "twitterShare", "S S S S S S", "t l d i h y"),
        ("VKShare('t', 'l', 'm', 'i', 'y')", "vkShare", "S S S S S", "m t l i y"),
        ("INSShare('i', 'y')", "insShare", "S S", "i y"),
        ("ShowPelorLikesWindow('u', 'id')", "showPelorLikesWindow", "S S", "u id"),
        ("OpenForum('t', 'u')", "openForum", "S S", "t u"),
        ("OpenHelperActivity(42)", "openHelperActivity", "I", "42"),
        ("OpenHelperActivityWithTitle('t')", "openHelperActivityWithTitle", "S", "t"),
        ("InitChatSystem(640, 480, 12, 'v1')", "initChatSystem", "I I I S", "640 480 12 v1"),
        ("ShowOrHideChatView(true)", "showOrHideChatView", "B", "true"),
        ("InitGMChatSystem(320, 240, 6, 'v2')", "initGMChatSystem", "I I I S", "320 240 6 v2"),
        ("ShowGMChatView('e')", "showGMChatView", "S", "e"),
        ("ShowGMChatView('e', 'c')", "showGMChatView", "S S", "e c"),
        ("HideGMChatView()", "hideGMChatView", "", ""),
        ("GetPingRes('a;b', false)", "getPingRes", "S B", "a;b false"),
        ("CancelPing()", "shutdownPingAction", "", ""),
        ("UpLoadGameLogFile('p', 'log')", "upLoadGameLogFile", "S S", "p log"),
        ("ReportMessage('m')", "reportMessage", "S", "m"),
        ("ReportMessageWithPingAddress('m', 'host', '80')", "reportMessageWithPingAddress", "S S S", "m host 80"),
        ("ReportMessageToBackupPlatform('m', 'dom')", "reportMessageToBackupPlatform", "S S", "m dom"),
        ("Tracking('e', 'j')", "tracking", "S S", "e j"),
        ("FbTracking('e', 2.5, 'j')", "fbTracking", "S D S", "e 2.5 j"),
        ("AfTracking('e', 'j')", "afTracking", "S S", "e j"),
        ("TrackStart(7)", "trackStart", "I", "7"),
        ("LogEvent('e')", "logEvent", "S", "e"),
        ("LogProtoEvent('p')", "engineCallSdk", "S S", "logProtoEvent p"),
        ("LogGameLoginEvent('info', 3, '1.0')", "logGameLoginEvent", "S I S", "info 3 1.0"),
        ("InitAPMContext()", "initContext", "", ""),
        ("MarkSceneLoad('s')", "markSceneLoad", "S", "s"),
        ("MarkSceneFin()", "markSceneFin", "", ""),
        ("SetAPMPlayerInfo('i')", "setAPMPlayerInfo", "S", "i"),
        ("SetTargetFrameRate(30)", "setTargetFrameRate", "I", "30"),
        ("SetQualityLevelAndResolution(2, 720)", "setQualityLevelAndResolution", "I I", "2 720"),
        ("AddPlayerState(1700000000123, 'st')", "addPlayerState", "L S", "1700000000123 st"),
        ("GetDeviceID()", "getDeviceID", "", ""),
        ("GetLang()", "getLang", "", ""),
        ("AndroidOSVersion()", "androidOSVersion", "", ""),
        ("IsAndroidPad()", "isPad", "", ""),
        ("GetDeviceType()", "getDeviceType", "", ""),
        ("GetDiskFreeSize()", "getDiskFreeSize", "", ""),
        ("GetKeyboardHeight()", "getKeyboardHeight", "", ""),
        ("ReadSdcardFile('a.txt')", "readSdcardFile", "S", "a.txt"),
        ("WriteSdcardFile('a.txt', 'body')", "writeSdcardFile", "S S", "a.txt body"),
        ("DeleteSdcardFile('a.txt')", "deleteSdcardFile", "S", "a.txt"),
        ("IsNotificationEnabled()", "isNotificationEnabled", "", ""),
        ("JumpToAppSettings()", "jumpToAppSettings", "", ""),
        ("ClearAllNotify()", "clearAllNotify", "", ""),
        ("SetServerNotification(false)", "setServerNotification", "B", "false"),
        ("CheckPermission(3, 'cam')", "checkPermission", "I S", "3 cam"),
        ("RequestPermission(4, 'mic')", "requestPermission", "I S", "4 mic"),
        ("PopLocalIntentMsg()", "popLocalIntentMsg", "", ""),
        ("PickupGallery()", "pickupGallery", "", ""),
        ("GetImageFromAlbum()", "getImageFromAlbum", "", ""),
        ("GetImageFromAlbumToPhotoWall()", "getImageFromAlbumToPhotoWall", "", ""),
        ("TakePhoto()", "takePhoto", "", ""),
        ("DownloadImageToAlbum('Pictures/none.png')", "downloadImageToAlbum", "S", "Pictures/none.png"),
        ("GetScreenShotBytes(0.5)", "getScreenShotBytes", "F", "0.5"),
        ("GetScreenShot()", "getScreenShot", "", ""),
        ("ShowKeyboard('hi')", "showKeyboardWithEdit", "S", "hi"),
        ("ShowKeyboard('pw', 7, true, 12)", "showKeyboardWithEdit", "S I B I", "pw 7 true 12"),
        ("ChangeTopBar(1)", "changeTopBar", "I", "1"),
    ];

    /// <summary>Script functions that never reach the activity, and what they answer.</summary>
    private static readonly (string Call, string Result)[] s_local =
    [
        ("initSDK()", "nil"), ("CallIOSSDKFunc('t', 'j')", "nil"), ("CallOSXSDKFunc('t', 'j')", "nil"),
        ("AfterAutoLogin('p', 'n', 'd')", "nil"), ("DoBeforeSwitch('tp', 's1')", "nil"), ("IsNotificationEnabledOSX()", "nil"),
        ("SetNotification('t', 'c')", "nil"), ("SetNotification('t', 'c', true)", "nil"), ("LogNotificationEvent(1, 2)", "nil"),
        ("Test()", "nil"), ("CallLanucherToForeground()", "nil"), ("CloseAndRestart()", "nil"), ("GetServerAppVersion()", "nil"),
        ("GetLocalImagePath()", "nil"), ("GetGPUInfo()", ""), ("GetCPUInfo()", ""), ("GetMemoryInfo()", ""),
        ("IsAvailableIOS14()", "false"), ("IsATTStatusAuthorized()", "false"), ("GetAppMaxHeight()", "1080"),
    ];

    /// <summary>
    /// Runs both tables in one client. A row of the first must add exactly one call to the journal,
    /// and a row of the second must add none. Some names are in both with different argument
    /// counts: `AfterAutoLogin()` reaches the activity, while the form with three arguments does
    /// not.
    /// </summary>
    [Fact]
    public void Every_wrapper_reaches_its_activity_method_with_its_arguments_in_order_and_of_their_kinds()
    {
        using var f = new ScriptedStartup();
        DesktopActivity activity = f.Startup.Activity;
        // Fixed answers keep the rows for these two methods independent of whatever the activity
        // would reply by itself.
        activity.Answer("getKeyboardHeight", _ => 0);
        activity.Answer("getDiskFreeSize", _ => 1L);
        // Several rows share a method, for example Login with 0, 3, 4 and 9 all reach login, so
        // the names are gathered as a set.
        var reached = new HashSet<string>(StringComparer.Ordinal);
        // The values are those that reach the activity, not those the script passed. `CallNative`
        // escapes its text, so a brace arrives as %7B, and it sends nil as an empty string;
        // `VKShare` takes t, l, m and sends m, t, l.
        foreach ((string call, string method, string kinds, string values) in s_catalogue)
        {
            // The journal grows over the whole loop, so the new call is found by comparing its
            // length before and after.
            int before = activity.Calls.Length;
            // The colon passes the instance to the call. A script error comes back as false, so
            // the message adds the latest log lines to show the cause.
            Assert.True(f.State.DoString("local sdk = VORNSDK.Instance; local r = sdk:" + call), call + " failed: " + LastError(f));
            NativeCall[] calls = activity.Calls;
            Assert.True(calls.Length == before + 1, call + " made " + (calls.Length - before) + " calls");
            NativeCall made = calls[^1];
            // The script call stands on both sides of the comparison so that a failure names the
            // row it came from.
            Assert.Equal((call, method, kinds, values), (call, made.Method, Kinds(made), Values(made)));
            // After the loop these names must equal the activity's declared methods, less the four
            // that the next test calls from C#. A newly declared method therefore needs a row in
            // the table, or a place among those exceptions.
            reached.Add(method);
        }

        // the table above is the whole contract: every method the activity offers is reached by a wrapper
        Assert.Equal(NativeMethods.Activity.Keys.Where(m => m is not "getPingRes2" and not "upLoadGameLogFile2" and not "closeKeyboard" and not "toggleKeyboard").Order(),
            reached.Order());
        foreach ((string call, string result) in s_local)
        {
            int before = activity.Calls.Length;
            // The inner parentheses cut the result to one value. Without them a function that
            // returns nothing would leave `tostring` with no argument, which is an error in Lua;
            // with them it gives the text nil.
            f.Run("result = tostring((VORNSDK.Instance:" + call + "))");
            Assert.Equal((call, result), (call, f.Global<string>("result")));
            // An unchanged journal shows that the answer was made without asking the activity.
            Assert.Equal(before, activity.Calls.Length);
        }
    }

    /// <summary>
    /// The op code and the handler stay on the C# side: of the four arguments given to
    /// `GetPingRes2`, just the address and the flag are sent on, hence the kinds S B.
    /// </summary>
    [Fact]
    public void The_calls_the_scripts_do_not_see_reach_their_methods_and_register_their_op_codes_first()
    {
        using var f = new StartupFixture();
        VORNSDK sdk = Bridge();
        var heard = new List<string>();
        sdk.GetPingRes2(20, "1.1.1.1", true, heard.Add);
        sdk.UpLoadGameLogFile2(21, "p9", "game.log", heard.Add);
        sdk.HideKeyboard();
        sdk.ToggleKeyboard();

        // One call is in the journal before these four, so it is skipped. The keyboard methods
        // take no arguments, which leaves the empty brackets and the trailing space.
        Assert.Equal(["getPingRes2(S B) 1.1.1.1 true", "upLoadGameLogFile2(S S) p9 game.log", "closeKeyboard() ", "toggleKeyboard() "],
            f.Activity.Calls.Skip(1).Select(c => c.Method + "(" + Kinds(c) + ") " + Values(c)));
        // The replies are not delivered inside the calls; the handlers hear them on the next
        // frame, each under its own op code.
        f.RunFrame();
        Assert.Equal(["{\"opCode\":20,\"status\":1}", "{\"opCode\":21,\"status\":1}"], heard);
    }

    /// <summary>
    /// A reply whose op code has a callback of its own goes to that callback and not to the
    /// broadcast one; a reply without one, such as op code 1 here, goes to the broadcast.
    /// </summary>
    [Fact]
    public void Scripted_answers_reach_the_broadcast_and_op_code_callbacks_of_the_scripts()
    {
        using var f = new ScriptedStartup();
        DesktopActivity activity = f.Startup.Activity;
        // With the trailing 2 this cancel is heard last, although its `Login(1)` is the first call
        // the script makes.
        activity.Reply("fbLogin", new NativeReply("BeCallFunc", _ => "{\"opCode\":1,\"status\":0,\"reason\":\"cancel\"}", 2));
        // `CallNative` sends escaped text, so the reply has to unescape it before it can echo what
        // the script passed.
        activity.Reply("callNative", new NativeReply("BeCallFunc2", call => "{\"opCode\":77,\"paid\":\"" + Uri.UnescapeDataString(call[0].Text!) + "\"}"));
        // The callbacks are registered before the calls that lead to replies. The one for -1 is
        // there to show that it stays silent: the faq request has no op code and brings no
        // message.
        f.Run("""
            heard = {}
            local sdk = VORNSDK.Instance
            sdk:AddSdkCallBack(function(text) heard[#heard + 1] = 'all ' .. text end)
            sdk:AddSdkCallback(77, function(text) heard[#heard + 1] = 'pay ' .. text end)
            sdk:AddSdkCallback(12, function(text) heard[#heard + 1] = 'order ' .. text end)
            sdk:AddSdkCallback(-1, function(text) heard[#heard + 1] = 'none ' .. text end)
            sdk:Login(1)
            sdk:CallNative('x')
            sdk:CallGMNative('{"opCode":12}')
            sdk:CallGMNative('{"kind":"faq"}')
            sdk:Login(0)
            """);

        // The first frame is not enough for the delayed login reply, so a second one is run before
        // the list is read.
        f.Startup.RunFrame();
        f.Startup.RunFrame();
        f.Run("result = table.concat(heard, ';')");
        // The order is that of delivery: the replies for 77 and 12, the plain login, then the
        // delayed cancel. The entry for 12 has status 1 although the test scripted no reply for
        // it.
        Assert.Equal("pay {\"opCode\":77,\"paid\":\"x\"};order {\"opCode\":12,\"status\":1};"
            + "all {\"opCode\":1,\"status\":1,\"loginMethod\":\"login\",\"deviceId\":\"desktop-device-0001\"};"
            + "all {\"opCode\":1,\"status\":0,\"reason\":\"cancel\"}", f.Global<string>("result"));
        // Both requests are recorded as plain JSON, without the escapes they were sent with,
        // including the one that got no answer.
        Assert.Equal(["{\"opCode\":12}", "{\"kind\":\"faq\"}"], activity.Requests.Select(r => r.ToJsonString()));
    }

    /// <summary>
    /// Numbers, booleans and strings have to keep their kind on the way from the activity through
    /// the bridge into script variables.
    /// </summary>
    [Fact]
    public void Device_answers_come_back_to_the_scripts_with_their_kinds()
    {
        using var f = new ScriptedStartup();
        DesktopActivity activity = f.Startup.Activity;
        activity.Answer("getKeyboardHeight", _ => 1200);
        // Five billion is above the 32-bit limit of 2147483647, so a conversion to int along the
        // way would change the number.
        activity.Answer("getDiskFreeSize", _ => 5_000_000_000L);
        // One intent is pushed and two pops are made. The second must give an empty string, since
        // joining a nil with `..` would stop the script.
        activity.PushIntent("{\"from\":\"notice\"}");
        // Set before the script asks for the keyboard height; the 720 expected below equals this
        // 1920 less the activity's 1200.
        f.Startup.Core.Screen.Height = 1920;
        // The system version is asked for once on the instance and once as a static function, and
        // the two must agree.
        f.Run("""
            local sdk = VORNSDK.Instance
            keyboard = sdk:GetKeyboardHeight()
            disk = sdk:GetDiskFreeSize()
            os = sdk:AndroidOSVersion() .. '/' .. VORNSDK.GetAndroidOSVersion()
            pad = sdk:IsAndroidPad()
            kind = sdk:GetDeviceType()
            enabled = sdk:IsNotificationEnabled()
            intent = sdk:PopLocalIntentMsg() .. '|' .. sdk:PopLocalIntentMsg()
            """);

        Assert.Equal(720, f.Global<int>("keyboard"));
        Assert.Equal(5_000_000_000L, f.Global<long>("disk"));
        Assert.Equal("34/34", f.Global<string>("os"));
        Assert.False(f.Global<bool>("pad"));
        Assert.Equal("desktop", f.Global<string>("kind"));
        Assert.True(f.Global<bool>("enabled"));
        Assert.Equal("{\"from\":\"notice\"}|", f.Global<string>("intent"));
    }

    /// <summary>The bridge's script functions in the order the scripts' binding lists them.</summary>
    private static readonly string[] s_surface =
    [
        "AddSdkCallBack", "DeleteSdkCallBack", "CallIOSSDKFunc", "CallOSXSDKFunc", "CallAndroidSDKFunc", "initSDK", "SetSDKLanguage",
        "AfterTextChanged", "KeyboardActionDone", "GetKeyboardHeight", "ShowKeyboard", "ChangeTopBar", "Login", "ShareTextToOtherApp",
        "GetInviterInfo", "IsNotificationEnabled", "IsNotificationEnabledOSX", "JumpToAppSettings", "Tracking", "FbTracking", "AfTracking",
        "TpBind", "TpUnbind", "GetBindTpType", "DoBeforeSwitch", "OpenHelperActivity", "OpenHelperActivityWithTitle", "OpenForum",
        "IsAndroidPad", "GetPingRes", "UpLoadGameLogFile", "ReportMessage", "ReportMessageWithPingAddress", "CancelPing", "GetDeviceID",
        "GetLang", "ReadSdcardFile", "WriteSdcardFile", "DeleteSdcardFile", "ClearAllNotify", "SetServerNotification", "CheckPermission",
        "RequestPermission", "PopLocalIntentMsg", "ShowPelorLikesWindow", "FbShare", "TwitterShare", "VKShare", "INSShare", "AfterAutoLogin",
        "PickupGallery", "GetImageFromAlbum", "GetImageFromAlbumToPhotoWall", "TakePhoto", "DownloadImageToAlbum", "QuitGame", "AddSdkCallback",
        "RemoveSdkCallback", "RemoveAllSdkCallback", "TempFunc", "AndroidOSVersion", "TrackStart", "LogEvent", "LogProtoEvent",
        "ReportMessageToBackupPlatform", "LogGameLoginEvent", "InitChatSystem", "ShowOrHideChatView", "CallNative", "CallGMNative",
        "InitGMChatSystem", "ShowGMChatView", "HideGMChatView", "CallNativeThread", "GetScreenShotBytes", "GetScreenShot", "GetDeviceType",
        "UpdateAppBySDK", "ReadSDCardFile", "WriteSDCardFile", "DeleteSDCardFile", "GetDeviceLang", "GetAndroidOSVersion", "SetPlayerInfo",
        "Test", "CallLanucherToForeground", "GetLocalImagePath", "GetGPUInfo", "GetCPUInfo", "GetMemoryInfo", "GetDiskFreeSize",
        "IsAvailableIOS14", "IsATTStatusAuthorized", "GetServerAppVersion", "SetNotification", "InitAPMContext", "MarkSceneLoad", "MarkSceneFin",
        "SetTargetFrameRate", "SetAPMPlayerInfo", "SetQualityLevelAndResolution", "AddPlayerState", "GetAppMaxHeight", "LogNotificationEvent",
        "CloseAndRestart",
    ];

    /// <summary>
    /// Looks at visibility alone: listed names must be functions on the instance, and the inner
    /// entry points, such as those the activity replies to, must be out of the scripts' reach.
    /// </summary>
    [Fact]
    public void The_script_surface_has_the_bridges_functions_and_none_of_its_inner_ones()
    {
        // The count guards the list itself, because a name dropped from it by mistake would
        // otherwise go unchecked.
        Assert.Equal(105, s_surface.Length);
        using var f = new ScriptedStartup();
        foreach (string name in s_surface)
        {
            // The function is looked up without being called, so the check has no side effects on
            // the activity.
            f.Run("found = type(VORNSDK.Instance." + name + ") == 'function'");
            Assert.True(f.Global<bool>("found"), name + " is not on the surface");
        }

        // Reading a hidden name may raise an error or give nil. `pcall` turns the error into ok =
        // false, so both outcomes count as not found. `found` is set again on each round, so no
        // earlier result is carried over.
        foreach (string name in new[] { "BeCallFunc", "BeCallFunc2", "ChatCallFunc", "MacSDKCallback", "GetPingRes2", "UpLoadGameLogFile2", "Reset", "Run", "HideKeyboard", "ToggleKeyboard" })
        {
            f.Run("ok, v = pcall(function() return VORNSDK.Instance." + name + " end); found = ok and v ~= nil");
            Assert.False(f.Global<bool>("found"), name + " is on the surface");
        }

        // The scripts read the texture's name in lower case, while C# uses `Name`. With no
        // screenshot taken yet, the texture has its starting size of 2 by 2.
        f.Run("name = VORNSDK.Instance.chatTexture.name");
        Assert.Equal("ChatTexture", f.Global<string>("name"));
        Assert.Equal((2, 2), (VORNSDK.Instance!.chatTexture.Width, VORNSDK.Instance.chatTexture.Height));
    }

    /// <summary>
    /// Takes the last three log entries, the newest at the end, to explain a failed script call;
    /// with fewer entries it takes what there is.
    /// </summary>
    private static string LastError(ScriptedStartup f) => string.Join(" | ", f.Startup.Core.Log.Entries.Select(e => e.Text).TakeLast(3));

    /// <summary>
    /// Creates the bridge without a full start, for tests that call it from C#. A fixture must
    /// exist first, since its activity receives the calls.
    /// </summary>
    private static VORNSDK Bridge() => new Vorn.Engine.Scene.GameObject(DesktopActivity.DefaultTarget).AddComponent<VORNSDK>();

    /// <summary>
    /// A call without arguments gives an empty string, which is what the table holds for methods
    /// such as quitGame.
    /// </summary>
    private static string Kinds(NativeCall call) => string.Join(' ', call.Args.Select(a => Describe(a).Kind));

    /// <summary>
    /// Values are joined by a single space, so a value that itself contains a space would look like
    /// two; the number of letters from `Kinds` tells the cases apart. Numbers are written in the
    /// invariant culture, which keeps 2.5 from becoming 2,5 on some machines.
    /// </summary>
    private static string Values(NativeCall call) => string.Join(' ', call.Args.Select(a => Describe(a).Value));

    /// <summary>The letter of an argument's kind and its value as the table writes them.</summary>
    private static (string Kind, string Value) Describe(NativeArg a) => a.Kind switch
    {
        NativeArgKind.String => ("S", a.Text ?? "nil"),
        NativeArgKind.Int => ("I", a.Integer.ToString(CultureInfo.InvariantCulture)),
        NativeArgKind.Bool => ("B", a.AsBool ? "true" : "false"),
        NativeArgKind.Long => ("L", a.Integer.ToString(CultureInfo.InvariantCulture)),
        NativeArgKind.Float => ("F", a.Real.ToString(CultureInfo.InvariantCulture)),
        _ => ("D", a.Real.ToString(CultureInfo.InvariantCulture)),
    };
}
