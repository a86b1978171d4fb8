/*
 * Builds the table through which Lua scripts reach the Android bridge component. One fluent chain,
 * started from the Lua state, ties each script name to a static lambda that receives the bridge
 * instance as its first argument and forwards the rest to the C# method, so the class keeps no
 * state of its own. Calls of up to five arguments, instance included, go through typed LuaFn.Of
 * wrappers; the three longer share calls read their arguments by position through LuaWide.
 * Same-named variants are grouped with Overloads, properties follow the functions, and End closes
 * the chain. Registering does not need a live bridge, because Instance is looked up on each read.
 */
using Vorn.Engine.Device;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Platform;

/// <summary>The bridge's script surface: its functions in the order the scripts' binding lists them, then its variables.</summary>
public static class VORNSDKWrap
{
    /// <summary>
    /// Script names are case-sensitive and several differ in case alone: AddSdkCallBack joins the
    /// broadcast listeners, while AddSdkCallback stores one callback under an op code and replaces
    /// an earlier one. DeleteSdkCallBack goes through Delegate.Remove, so it must get a delegate
    /// equal to the one added; assigning the onSdkCallback variable replaces the whole list.
    /// ReadSdcardFile takes the instance, ReadSDCardFile does not. Overloads here differ in
    /// argument count, for example ShowKeyboard with two or five, counting the instance.
    /// CallIOSSDKFunc, CallOSXSDKFunc and initSDK have empty bodies, so scripts can call them
    /// without effect.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VORNSDK>(typeof(Behaviour))
        .Method("AddSdkCallBack", LuaFn.Of("AddSdkCallBack", static (VORNSDK o, VORNSDK.SdkCallback? callback) => o.AddSdkCallBack(callback)))
        .Method("DeleteSdkCallBack", LuaFn.Of("DeleteSdkCallBack", static (VORNSDK o, VORNSDK.SdkCallback? callback) => o.DeleteSdkCallBack(callback)))
        .Method("CallIOSSDKFunc", LuaFn.Of("CallIOSSDKFunc", static (VORNSDK o, string? type, string? json) => o.CallIOSSDKFunc(type, json)))
        .Method("CallOSXSDKFunc", LuaFn.Of("CallOSXSDKFunc", static (VORNSDK o, string? type, string? json) => o.CallOSXSDKFunc(type, json)))
        .Method("CallAndroidSDKFunc", LuaFn.Of("CallAndroidSDKFunc", static (VORNSDK o, string? method, string? param) => o.CallAndroidSDKFunc(method, param)))
        .Method("initSDK", LuaFn.Of("initSDK", static (VORNSDK o) => o.initSDK()))
        .Method("SetSDKLanguage", LuaFn.Of("SetSDKLanguage", static (VORNSDK o) => o.SetSDKLanguage()))
        .Method("AfterTextChanged", LuaFn.Of("AfterTextChanged", static (VORNSDK o, string? text) => o.AfterTextChanged(text)))
        .Method("KeyboardActionDone", LuaFn.Of("KeyboardActionDone", static (VORNSDK o, string? ignored) => o.KeyboardActionDone(ignored)))
        .Method("GetKeyboardHeight", LuaFn.Of("GetKeyboardHeight", static (VORNSDK o) => o.GetKeyboardHeight()))
        .Overloads("ShowKeyboard",
            LuaFn.Of("ShowKeyboard", static (VORNSDK o, string? content) => o.ShowKeyboard(content)),
            LuaFn.Of("ShowKeyboard", static (VORNSDK o, string? content, int type, bool secure, int characterLimit) =>
                o.ShowKeyboard(content, (TouchScreenKeyboardType)type, secure, characterLimit)))
        .Method("ChangeTopBar", LuaFn.Of("ChangeTopBar", static (VORNSDK o, int hide) => o.ChangeTopBar(hide)))
        .Method("Login", LuaFn.Of("Login", static (VORNSDK o, int tp) => o.Login(tp)))
        .Method("ShareTextToOtherApp", LuaFn.Of("ShareTextToOtherApp", static (VORNSDK o, string? type, string? url) => o.ShareTextToOtherApp(type, url)))
        .Method("GetInviterInfo", LuaFn.Of("GetInviterInfo", static (VORNSDK o) => o.GetInviterInfo()))
        .Method("IsNotificationEnabled", LuaFn.Of("IsNotificationEnabled", static (VORNSDK o) => o.IsNotificationEnabled()))
        .Method("IsNotificationEnabledOSX", LuaFn.Of("IsNotificationEnabledOSX", static (VORNSDK o) => o.IsNotificationEnabledOSX()))
        .Method("JumpToAppSettings", LuaFn.Of("JumpToAppSettings", static (VORNSDK o) => o.JumpToAppSettings()))
        .Method("Tracking", LuaFn.Of("Tracking", static (VORNSDK o, string? name, string? json) => o.Tracking(name, json)))
        .Method("FbTracking", LuaFn.Of("FbTracking", static (VORNSDK o, string? name, double value, string? json) => o.FbTracking(name, value, json)))
        .Method("AfTracking", LuaFn.Of("AfTracking", static (VORNSDK o, string? name, string? json) => o.AfTracking(name, json)))
        .Method("TpBind", LuaFn.Of("TpBind", static (VORNSDK o, string? tpType) => o.TpBind(tpType)))
        .Method("TpUnbind", LuaFn.Of("TpUnbind", static (VORNSDK o, string? tpType) => o.TpUnbind(tpType)))
        .Method("GetBindTpType", LuaFn.Of("GetBindTpType", static (VORNSDK o) => o.GetBindTpType()))
        .Overloads("DoBeforeSwitch",
            LuaFn.Of("DoBeforeSwitch", static (VORNSDK o, string? tpStr) => o.DoBeforeSwitch(tpStr)),
            LuaFn.Of("DoBeforeSwitch", static (VORNSDK o, string? tpStr, string? serverID) => o.DoBeforeSwitch(tpStr, serverID)))
        .Method("OpenHelperActivity", LuaFn.Of("OpenHelperActivity", static (VORNSDK o, int articleID) => o.OpenHelperActivity(articleID)))
        .Method("OpenHelperActivityWithTitle", LuaFn.Of("OpenHelperActivityWithTitle", static (VORNSDK o, string? title) => o.OpenHelperActivityWithTitle(title)))
        .Method("OpenForum", LuaFn.Of("OpenForum", static (VORNSDK o, string? title, string? url) => o.OpenForum(title, url)))
        .Method("IsAndroidPad", LuaFn.Of("IsAndroidPad", static (VORNSDK o) => o.IsAndroidPad()))
        .Method("GetPingRes", LuaFn.Of("GetPingRes", static (VORNSDK o, string? str, bool inGame) => o.GetPingRes(str, inGame)))
        .Method("UpLoadGameLogFile", LuaFn.Of("UpLoadGameLogFile", static (VORNSDK o, string? playerID, string? logPath) => o.UpLoadGameLogFile(playerID, logPath)))
        .Method("ReportMessage", LuaFn.Of("ReportMessage", static (VORNSDK o, string? message) => o.ReportMessage(message)))
        .Method("ReportMessageWithPingAddress", LuaFn.Of("ReportMessageWithPingAddress", static (VORNSDK o, string? message, string? address, string? port) =>
            o.ReportMessageWithPingAddress(message, address, port)))
        .Method("CancelPing", LuaFn.Of("CancelPing", static (VORNSDK o) => o.CancelPing()))
        .Method("GetDeviceID", LuaFn.Of("GetDeviceID", static (VORNSDK o) => o.GetDeviceID()))
        .Method("GetLang", LuaFn.Of("GetLang", static (VORNSDK o) => o.GetLang()))
        .Method("ReadSdcardFile", LuaFn.Of("ReadSdcardFile", static (VORNSDK o, string? path) => o.ReadSdcardFile(path)))
        .Method("WriteSdcardFile", LuaFn.Of("WriteSdcardFile", static (VORNSDK o, string? path, string? content) => o.WriteSdcardFile(path, content)))
        .Method("DeleteSdcardFile", LuaFn.Of("DeleteSdcardFile", static (VORNSDK o, string? path) => o.DeleteSdcardFile(path)))
        .Method("ClearAllNotify", LuaFn.Of("ClearAllNotify", static (VORNSDK o) => o.ClearAllNotify()))
        .Method("SetServerNotification", LuaFn.Of("SetServerNotification", static (VORNSDK o, bool value) => o.SetServerNotification(value)))
        .Method("CheckPermission", LuaFn.Of("CheckPermission", static (VORNSDK o, int code, string? permissions) => o.CheckPermission(code, permissions)))
        .Method("RequestPermission", LuaFn.Of("RequestPermission", static (VORNSDK o, int code, string? permissions) => o.RequestPermission(code, permissions)))
        .Method("PopLocalIntentMsg", LuaFn.Of("PopLocalIntentMsg", static (VORNSDK o) => o.PopLocalIntentMsg()))
        .Method("ShowPelorLikesWindow", LuaFn.Of("ShowPelorLikesWindow", static (VORNSDK o, string? pageUrl, string? pageId) => o.ShowPelorLikesWindow(pageUrl, pageId)))
        .Method("FbShare", new LuaWide("FbShare", 11, static a => a.Is<VORNSDK>(1) && a.Is<bool>(2) && a.AreAll<string>(3, 11), static a =>
        {
            // Reads the arguments by their Lua position, which starts at 1: the bridge is 1, the
            // bool is 2 and the nine strings are 3 to 11, giving 1 + 1 + 9 = 11, the count passed
            // to LuaWide. Since the nine strings share one type, the compiler cannot notice two
            // swapped positions, so the numbers must rise in the parameter order of FbShare. A new
            // parameter has to be changed in three places together: the count, the upper bound in
            // the AreAll test, and the list of Get calls here.
            a.Get<VORNSDK>(1).FbShare(a.Get<bool>(2), a.Get<string?>(3), a.Get<string?>(4), a.Get<string?>(5), a.Get<string?>(6),
                a.Get<string?>(7), a.Get<string?>(8), a.Get<string?>(9), a.Get<string?>(10), a.Get<string?>(11));
            // By the Lua convention for native functions, the number returned is how many results
            // the script receives, not a status code. Zero means none, so a script that assigns
            // the outcome of FbShare to a variable gets nil. Returning 1 without first pushing a
            // value would make Lua take whatever lies on top of its stack, which here could be one
            // of the call's own arguments.
            return 0;
        }))
        .Method("TwitterShare", new LuaWide("TwitterShare", 7, static a => a.Is<VORNSDK>(1) && a.AreAll<string>(2, 7), static a =>
        {
            // There is no bool in this call, so the strings begin at position 2, one earlier than
            // in FbShare: bridge at 1 and six strings at 2 to 7, giving 1 + 6 = 7. Copying the
            // index list of another wide entry would therefore shift each text by one parameter
            // and still compile. The test beside the count looks at the same positions, 2 to 7,
            // and has to keep covering exactly what is read here; a position read but left out of
            // the test would reach Get without its type having been looked at.
            a.Get<VORNSDK>(1).TwitterShare(a.Get<string?>(2), a.Get<string?>(3), a.Get<string?>(4), a.Get<string?>(5), a.Get<string?>(6),
                a.Get<string?>(7));
            // The typed LuaFn.Of entries are given a lambda whose own type shows whether there is
            // a result, but a wide body has to state its result count by hand. Here TwitterShare
            // is called as a statement and nothing is pushed, so the count is zero. If the call
            // should ever hand something back to scripts, the value must be pushed first and this
            // number raised to match, in the same change.
            return 0;
        }))
        .Method("VKShare", new LuaWide("VKShare", 6, static a => a.Is<VORNSDK>(1) && a.AreAll<string>(2, 6), static a =>
        {
            // The shortest of the wide calls: the bridge at 1 and five strings at 2 to 6, so 1 + 5
            // = 6 arguments. That is one more than the longest typed entries in this chain, such
            // as InitChatSystem with the bridge, three ints and a string, which makes five. The
            // instance counts as an argument because a script's colon call, as in sdk:VKShare(a,
            // b, c, d, e), passes sdk itself first; written with a dot and no sdk, the first text
            // would stand at position 1 and fail the test for the bridge type.
            a.Get<VORNSDK>(1).VKShare(a.Get<string?>(2), a.Get<string?>(3), a.Get<string?>(4), a.Get<string?>(5), a.Get<string?>(6));
            // Reached when VKShare has returned normally; an exception thrown by the call leaves
            // the lambda before this point, so zero results must not be read as a sign of failure,
            // nor as proof that anything was shared. The script learns nothing from the return
            // itself. Information that the activity sends back later arrives separately, through
            // the broadcast listeners or the callback registered for the message's op code, so a
            // script that wants it has to register before making the call.
            return 0;
        }))
        .Method("INSShare", LuaFn.Of("INSShare", static (VORNSDK o, string? imgLink, string? type) => o.INSShare(imgLink, type)))
        .Overloads("AfterAutoLogin",
            LuaFn.Of("AfterAutoLogin", static (VORNSDK o) => o.AfterAutoLogin()),
            LuaFn.Of("AfterAutoLogin", static (VORNSDK o, string? playerID, string? playerName, string? displayPlayerID) =>
                o.AfterAutoLogin(playerID, playerName, displayPlayerID)))
        .Method("PickupGallery", LuaFn.Of("PickupGallery", static (VORNSDK o) => o.PickupGallery()))
        .Method("GetImageFromAlbum", LuaFn.Of("GetImageFromAlbum", static (VORNSDK o) => o.GetImageFromAlbum()))
        .Method("GetImageFromAlbumToPhotoWall", LuaFn.Of("GetImageFromAlbumToPhotoWall", static (VORNSDK o) => o.GetImageFromAlbumToPhotoWall()))
        .Method("TakePhoto", LuaFn.Of("TakePhoto", static (VORNSDK o) => o.TakePhoto()))
        .Method("DownloadImageToAlbum", LuaFn.Of("DownloadImageToAlbum", static (VORNSDK o, string? path) => o.DownloadImageToAlbum(path)))
        .Method("QuitGame", LuaFn.Of("QuitGame", static (VORNSDK o) => o.QuitGame()))
        .Method("AddSdkCallback", LuaFn.Of("AddSdkCallback", static (VORNSDK o, int opCode, VORNSDK.SdkCallback? callback) => o.AddSdkCallback(opCode, callback)))
        .Method("RemoveSdkCallback", LuaFn.Of("RemoveSdkCallback", static (VORNSDK o, int opCode) => o.RemoveSdkCallback(opCode)))
        .Method("RemoveAllSdkCallback", LuaFn.Of("RemoveAllSdkCallback", static (VORNSDK o) => o.RemoveAllSdkCallback()))
        .Method("TempFunc", LuaFn.Of("TempFunc", static (VORNSDK o, string? str) => o.TempFunc(str)))
        .Method("AndroidOSVersion", LuaFn.Of("AndroidOSVersion", static (VORNSDK o) => o.AndroidOSVersion()))
        .Method("TrackStart", LuaFn.Of("TrackStart", static (VORNSDK o, int playerID) => o.TrackStart(playerID)))
        .Method("LogEvent", LuaFn.Of("LogEvent", static (VORNSDK o, string? str) => o.LogEvent(str)))
        .Method("LogProtoEvent", LuaFn.Of("LogProtoEvent", static (VORNSDK o, string? str) => o.LogProtoEvent(str)))
        .Method("ReportMessageToBackupPlatform", LuaFn.Of("ReportMessageToBackupPlatform", static (VORNSDK o, string? message, string? domain) =>
            o.ReportMessageToBackupPlatform(message, domain)))
        .Method("LogGameLoginEvent", LuaFn.Of("LogGameLoginEvent", static (VORNSDK o, string? info, int stageId, string? appVersion) =>
            o.LogGameLoginEvent(info, stageId, appVersion)))
        .Method("InitChatSystem", LuaFn.Of("InitChatSystem", static (VORNSDK o, int width, int height, int top, string? version) =>
            o.InitChatSystem(width, height, top, version)))
        .Method("ShowOrHideChatView", LuaFn.Of("ShowOrHideChatView", static (VORNSDK o, bool isClosed) => o.ShowOrHideChatView(isClosed)))
        .Method("CallNative", LuaFn.Of("CallNative", static (VORNSDK o, string? json) => o.CallNative(json)))
        .Method("CallGMNative", LuaFn.Of("CallGMNative", static (VORNSDK o, string? json) => o.CallGMNative(json)))
        .Method("InitGMChatSystem", LuaFn.Of("InitGMChatSystem", static (VORNSDK o, int width, int height, int top, string? version) =>
            o.InitGMChatSystem(width, height, top, version)))
        .Overloads("ShowGMChatView",
            LuaFn.Of("ShowGMChatView", static (VORNSDK o, string? errorMsg) => o.ShowGMChatView(errorMsg)),
            LuaFn.Of("ShowGMChatView", static (VORNSDK o, string? errorMsg, string? errorCode) => o.ShowGMChatView(errorMsg, errorCode)))
        .Method("HideGMChatView", LuaFn.Of("HideGMChatView", static (VORNSDK o) => o.HideGMChatView()))
        .Method("CallNativeThread", LuaFn.Of("CallNativeThread", static (VORNSDK o, string? json) => o.CallNativeThread(json)))
        .Method("GetScreenShotBytes", LuaFn.Of("GetScreenShotBytes", static (VORNSDK o, float scale) => o.GetScreenShotBytes(scale)))
        .Method("GetScreenShot", LuaFn.Of("GetScreenShot", static (VORNSDK o) => o.GetScreenShot()))
        .Method("GetDeviceType", LuaFn.Of("GetDeviceType", static (VORNSDK o) => o.GetDeviceType()))
        .Method("UpdateAppBySDK", LuaFn.Of("UpdateAppBySDK", static (VORNSDK o) => o.UpdateAppBySDK()))
        .Method("ReadSDCardFile", LuaFn.Of("ReadSDCardFile", static (string? path) => VORNSDK.ReadSDCardFile(path)))
        .Method("WriteSDCardFile", LuaFn.Of("WriteSDCardFile", static (string? path, string? content) => VORNSDK.WriteSDCardFile(path, content)))
        // called on the class or, as on the phone, on the instance
        .Overloads("DeleteSDCardFile",
            LuaFn.Of("DeleteSDCardFile", static (string? path) => VORNSDK.DeleteSDCardFile(path)),
            LuaFn.Of("DeleteSDCardFile", static (VORNSDK o, string? path) => VORNSDK.DeleteSDCardFile(path)))
        .Method("GetDeviceLang", LuaFn.Of("GetDeviceLang", static () => VORNSDK.GetDeviceLang()))
        .Method("GetAndroidOSVersion", LuaFn.Of("GetAndroidOSVersion", static () => VORNSDK.GetAndroidOSVersion()))
        .Method("SetPlayerInfo", LuaFn.Of("SetPlayerInfo", static (VORNSDK o, string? playerID, string? playerName, string? displayPlayerID) =>
            o.SetPlayerInfo(playerID, playerName, displayPlayerID)))
        .Method("Test", LuaFn.Of("Test", static (VORNSDK o) => o.Test()))
        .Method("CallLanucherToForeground", LuaFn.Of("CallLanucherToForeground", static (VORNSDK o) => o.CallLanucherToForeground()))
        .Method("GetLocalImagePath", LuaFn.Of("GetLocalImagePath", static (VORNSDK o) => o.GetLocalImagePath()))
        .Method("GetGPUInfo", LuaFn.Of("GetGPUInfo", static (VORNSDK o) => o.GetGPUInfo()))
        .Method("GetCPUInfo", LuaFn.Of("GetCPUInfo", static (VORNSDK o) => o.GetCPUInfo()))
        .Method("GetMemoryInfo", LuaFn.Of("GetMemoryInfo", static (VORNSDK o) => o.GetMemoryInfo()))
        .Method("GetDiskFreeSize", LuaFn.Of("GetDiskFreeSize", static (VORNSDK o) => o.GetDiskFreeSize()))
        .Method("IsAvailableIOS14", LuaFn.Of("IsAvailableIOS14", static (VORNSDK o) => o.IsAvailableIOS14()))
        .Method("IsATTStatusAuthorized", LuaFn.Of("IsATTStatusAuthorized", static (VORNSDK o) => o.IsATTStatusAuthorized()))
        .Method("GetServerAppVersion", LuaFn.Of("GetServerAppVersion", static (VORNSDK o) => o.GetServerAppVersion()))
        .Overloads("SetNotification",
            LuaFn.Of("SetNotification", static (VORNSDK o, string? title, string? content) => o.SetNotification(title, content)),
            LuaFn.Of("SetNotification", static (VORNSDK o, string? title, string? content, bool openSound) => o.SetNotification(title, content, openSound)))
        .Method("InitAPMContext", LuaFn.Of("InitAPMContext", static (VORNSDK o) => o.InitAPMContext()))
        .Method("MarkSceneLoad", LuaFn.Of("MarkSceneLoad", static (VORNSDK o, string? sceneName) => o.MarkSceneLoad(sceneName)))
        .Method("MarkSceneFin", LuaFn.Of("MarkSceneFin", static (VORNSDK o) => o.MarkSceneFin()))
        .Method("SetTargetFrameRate", LuaFn.Of("SetTargetFrameRate", static (VORNSDK o, int rate) => o.SetTargetFrameRate(rate)))
        .Method("SetAPMPlayerInfo", LuaFn.Of("SetAPMPlayerInfo", static (VORNSDK o, string? playerInfo) => o.SetAPMPlayerInfo(playerInfo)))
        .Method("SetQualityLevelAndResolution", LuaFn.Of("SetQualityLevelAndResolution", static (VORNSDK o, int quality, int resolution) =>
            o.SetQualityLevelAndResolution(quality, resolution)))
        .Method("AddPlayerState", LuaFn.Of("AddPlayerState", static (VORNSDK o, long timestamp, string? playerState) => o.AddPlayerState(timestamp, playerState)))
        .Method("GetAppMaxHeight", LuaFn.Of("GetAppMaxHeight", static (VORNSDK o) => o.GetAppMaxHeight()))
        .Method("LogNotificationEvent", LuaFn.Of("LogNotificationEvent", static (VORNSDK o, int type, int actionId) => o.LogNotificationEvent(type, actionId)))
        .Method("CloseAndRestart", LuaFn.Of("CloseAndRestart", static (VORNSDK o) => o.CloseAndRestart()))
        .Equality()
        .Text()
        .StaticVar("Instance", static () => VORNSDK.Instance)
        .Var("onSdkCallback", static o => o.onSdkCallback, static (o, v) => o.onSdkCallback = v)
        .Var("chatTexture", static o => o.chatTexture, static (o, v) => o.chatTexture = v)
        .Delegate<VORNSDK.SdkCallback>()
        .End();
}
