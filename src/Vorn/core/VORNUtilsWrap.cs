/*
 * Exposes the static members of VORNUtils to Lua scripts as a library of the same name. Register
 * makes one chained call on the state: it opens the library, adds an entry for each script name
 * and finishes with End. Each entry forwards to VORNUtils, so the work stays there, and this layer
 * settles only which argument types a script may give and what comes back. Members with out or ref
 * parameters go through LuaOut, which hands those values back as further results. Texts turns a
 * script table into an array for the table form of DoTranslate.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.UI;

namespace Vorn.Core;

/// <summary>
/// Keeps no state of its own: the lambdas are static and capture nothing, so registering a second
/// LuaState shares nothing through this class, and the values that scripts read or set live in
/// VORNUtils. The name given to Function or Overloads is repeated inside LuaFn.Of or LuaOut.Of.
/// These are plain strings that the compiler cannot compare with each other or with the member
/// behind them, so a rename has to change them together, along with the scripts that use the name.
/// </summary>
public static class VORNUtilsWrap
{
    /// <summary>
    /// Text of the error for a CalcMD5 call whose argument is neither a byte array nor a string.
    /// That entry takes a bare object and sorts the types itself, so the mismatch has to be raised
    /// inside its lambda. A null ends in the same branch, because a C# type pattern does not match
    /// null; it is reported as a wrong argument and not hashed as empty input.
    /// </summary>
    private const string CalcMD5Failure = "invalid arguments to method: VORNUtils.CalcMD5";

    /// <summary>
    /// Where a result is paired with an out or ref value, the call must stay the first argument of
    /// LuaOut.Results: C# evaluates arguments from left to right, so info or speed is read only
    /// after the call has written it. In SmoothDamp1 and SmoothDamp3 speed is a by-value parameter
    /// of the lambda, so a script gets the new speed only as the second result and must pass it
    /// into its next step. CreatePlane takes its rectangle as a Vector4 and unpacks it in the order
    /// X, Y, Z, W. IsFirstStart and MaxInt are registered without a setter.
    /// </summary>
    public static void Register(LuaState state) => state.Library("VORNUtils")
        .Function("IsIPhoneX", LuaFn.Of("IsIPhoneX", static () => VORNUtils.IsIPhoneX()))
        .Function("Is32Bit", LuaFn.Of("Is32Bit", static () => VORNUtils.Is32Bit()))
        .Function("Is64Bit", LuaFn.Of("Is64Bit", static () => VORNUtils.Is64Bit()))
        // a byte array handed out by the native side is hashed as bytes; a script string is a file path
        .Overloads("CalcMD5", LuaFn.Of("CalcMD5", static (object? x) => x switch
        {
            byte[] data => VORNUtils.CalcMD5(data),
            string path => VORNUtils.CalcMD5(path),
            _ => throw new LuaScriptException(CalcMD5Failure),
        }))
        .Function("CalcMD5InThread", LuaFn.Of("CalcMD5InThread", static (string path, object locker) => VORNUtils.CalcMD5InThread(path, locker)))
        .Function("CompVersion", LuaFn.Of("CompVersion", static (string a, string b) => VORNUtils.CompVersion(a, b)))
        .Function("IsSupportLang", LuaFn.Of("IsSupportLang", static (string? lang) => VORNUtils.IsSupportLang(lang)))
        .Function("IsSupportDeviceLang", LuaFn.Of("IsSupportDeviceLang", static () => VORNUtils.IsSupportDeviceLang()))
        .Function("GetGameLang", LuaFn.Of("GetGameLang", static () => VORNUtils.GetGameLang()))
        .Function("GetDeviceID2Int", LuaFn.Of("GetDeviceID2Int", static () => VORNUtils.GetDeviceID2Int()))
        .Overloads("GetABRandomNumber",
            LuaFn.Of("GetABRandomNumber", static (VORNUtils.ABRandomIndex slot) => VORNUtils.GetABRandomNumber(slot)),
            LuaFn.Of("GetABRandomNumber", static (int index) => VORNUtils.GetABRandomNumber(index)))
        .Function("GetDeviceID2Long", LuaFn.Of("GetDeviceID2Long", static () => VORNUtils.GetDeviceID2Long()))
        .Function("IsArabicLang", LuaFn.Of("IsArabicLang", static () => VORNUtils.IsArabicLang()))
        .Function("GetTransLangCode", LuaFn.Of("GetTransLangCode", static () => VORNUtils.GetTransLangCode()))
        .Overloads("AddEventDelegate",
            LuaFn.Of("AddEventDelegate", static (List<EventDelegate>? list, EventDelegate.Callback? callback) => VORNUtils.AddEventDelegate(list, callback)),
            LuaFn.Of("AddEventDelegate", static (List<EventDelegate>? list, EventDelegate.Callback? callback, bool oneShot) =>
                VORNUtils.AddEventDelegate(list, callback, oneShot)))
        .Function("AddUISliderDragFinish", LuaFn.Of("AddUISliderDragFinish", static (UIProgressBar? slider, UIProgressBar.OnDragFinished? callback) =>
            VORNUtils.AddUISliderDragFinish(slider, callback)))
        .Function("IsFingerOverUI", LuaFn.Of("IsFingerOverUI", static () => VORNUtils.IsFingerOverUI()))
        .Function("IsMouseOverUI", LuaFn.Of("IsMouseOverUI", static () => VORNUtils.IsMouseOverUI()))
        .Function("IsPad", LuaFn.Of("IsPad", static () => VORNUtils.IsPad()))
        .Function("IsKo", LuaFn.Of("IsKo", static () => VORNUtils.IsKo()))
        .Function("TimeStamp", LuaFn.Of("TimeStamp", static () => VORNUtils.TimeStamp()))
        .Function("GetNowTicks", LuaFn.Of("GetNowTicks", static () => VORNUtils.GetNowTicks()))
        .Function("IsTest", LuaFn.Of("IsTest", static () => VORNUtils.IsTest()))
        .Function("VersionCheckUrl", LuaFn.Of("VersionCheckUrl", static () => VORNUtils.VersionCheckUrl()))
        .Function("CdnUrl", LuaFn.Of("CdnUrl", static () => VORNUtils.CdnUrl()))
        .Function("AvatarUrl", LuaFn.Of("AvatarUrl", static () => VORNUtils.AvatarUrl()))
        .Function("ChatResUrl", LuaFn.Of("ChatResUrl", static () => VORNUtils.ChatResUrl()))
        .Function("UploadUrl", LuaFn.Of("UploadUrl", static () => VORNUtils.UploadUrl()))
        .Overloads("SetCdnUrl",
            LuaFn.Of("SetCdnUrl", static (string? url) => VORNUtils.SetCdnUrl(url)),
            LuaFn.Of("SetCdnUrl", static (string? url, string? domain) => VORNUtils.SetCdnUrl(url, domain)))
        .Overloads("DoTranslate",
            LuaFn.Of("DoTranslate", static (string[]? args) => VORNUtils.DoTranslate(args)),
            LuaFn.Of("DoTranslate", static (LuaTable? args) => VORNUtils.DoTranslate(Texts(args))))
        .Function("IsInOpeningAB", LuaFn.Of("IsInOpeningAB", static () => VORNUtils.IsInOpeningAB()))
        .Overloads("SetSupportsCameraTransparentTexture",
            LuaFn.Of("SetSupportsCameraTransparentTexture", static (int type) => VORNUtils.SetSupportsCameraTransparentTexture(type)),
            LuaFn.Of("SetSupportsCameraTransparentTexture", static (int type, int scale) => VORNUtils.SetSupportsCameraTransparentTexture(type, scale)))
        .Function("SetChildCameraActive", LuaFn.Of("SetChildCameraActive", static (string tag, bool active) => VORNUtils.SetChildCameraActive(tag, active)))
        .Function("SetPhysicsAutoSimulation", LuaFn.Of("SetPhysicsAutoSimulation", static (bool active) => VORNUtils.SetPhysicsAutoSimulation(active)))
        .Function("SetTimelineSpeed", LuaFn.Of("SetTimelineSpeed", static (SequenceDirector director, float speed) => VORNUtils.SetTimelineSpeed(director, speed)))
        .Function("SetTimelineBinding", LuaFn.Of("SetTimelineBinding", static (SequenceDirector director, string name, EngineObject? obj) =>
            VORNUtils.SetTimelineBinding(director, name, obj)))
        .Function("SetTimelineControlTrackBinding", LuaFn.Of("SetTimelineControlTrackBinding", static (SequenceDirector director, string name, string clip, GameObject? obj) =>
            VORNUtils.SetTimelineControlTrackBinding(director, name, clip, obj)))
        .Overloads("LogGameLoginEvent",
            LuaFn.Of("LogGameLoginEvent", static (string desc, int stageId, string appV) => VORNUtils.LogGameLoginEvent(desc, stageId, appV)),
            LuaFn.Of("LogGameLoginEvent", static (string desc, int stageId, string appV, bool simple) => VORNUtils.LogGameLoginEvent(desc, stageId, appV, simple)))
        .Function("AddLocalResMd5", LuaFn.Of("AddLocalResMd5", static (string path, string md5) => VORNUtils.AddLocalResMd5(path, md5)))
        .Function("SetCurrentVersion", LuaFn.Of("SetCurrentVersion", static (string version) => VORNUtils.SetCurrentVersion(version)))
        .Function("AddVersionInfo", LuaFn.Of("AddVersionInfo", static (string path, string md5, string res, int type, int size) =>
            VORNUtils.AddVersionInfo(path, md5, res, type, size)))
        .Function("GetVersionInfo", LuaFn.Of("GetVersionInfo", static (string path) => VORNUtils.GetVersionInfo(path)))
        .Overloads("CheckResNeedDownload",
            LuaFn.Of("CheckResNeedDownload", static (string path) => VORNUtils.CheckResNeedDownload(path)),
            LuaOut.Of("CheckResNeedDownload", 1, static (string path) =>
                LuaOut.Results(VORNUtils.CheckResNeedDownload(path, out VORNUtils.VersionInfo? info), info)),
            // the placeholder of the out record sits before the flag
            LuaOut.Of("CheckResNeedDownload", 0, static (string path, object? placeholder, bool includeInPackage) =>
                LuaOut.Results(VORNUtils.CheckResNeedDownload(path, out VORNUtils.VersionInfo? info, includeInPackage), info)))
        .Function("HostGC", LuaFn.Of("HostGC", static () => VORNUtils.HostGC()))
        .Function("SetCrashReportPlayerID", LuaFn.Of("SetCrashReportPlayerID", static (string playerID) => VORNUtils.SetCrashReportPlayerID(playerID)))
        .Function("SetCrashReportCustomKey", LuaFn.Of("SetCrashReportCustomKey", static (string key, string value) => VORNUtils.SetCrashReportCustomKey(key, value)))
        .Function("SetCrashReportLog", LuaFn.Of("SetCrashReportLog", static (string message) => VORNUtils.SetCrashReportLog(message)))
        .Overloads("SetCrashReportLogException",
            LuaFn.Of("SetCrashReportLogException", static (string error) => VORNUtils.SetCrashReportLogException(error)),
            LuaFn.Of("SetCrashReportLogException", static (Exception e) => VORNUtils.SetCrashReportLogException(e)))
        .Function("SetQuitCntValue", LuaFn.Of("SetQuitCntValue", static (int value) => VORNUtils.SetQuitCntValue(value)))
        .Function("UploadGameLogFile2", LuaFn.Of("UploadGameLogFile2", static (string urls, bool inGame, string playerID, string logPath, Action<string>? callback) =>
            VORNUtils.UploadGameLogFile2(urls, inGame, playerID, logPath, callback)))
        .Function("QuitGame", LuaFn.Of("QuitGame", static () => VORNUtils.QuitGame()))
        .Function("SdkTest", LuaFn.Of("SdkTest", static () => VORNUtils.SdkTest()))
        .Function("PutImageInPrsistent", LuaFn.Of("PutImageInPrsistent", static (string path) => VORNUtils.PutImageInPrsistent(path)))
        .Function("DownloadPCFile", LuaFn.Of("DownloadPCFile", static (string path, string name) => VORNUtils.DownloadPCFile(path, name)))
        .Function("CreateMaterialWithShader", LuaFn.Of("CreateMaterialWithShader", static (string shader) => VORNUtils.CreateMaterialWithShader(shader)))
        .Function("GetTexture2DByPath", LuaFn.Of("GetTexture2DByPath", static (string path) => VORNUtils.GetTexture2DByPath(path)))
        .Overloads("OutPutLightProbos",
            LuaFn.Of("OutPutLightProbos", static (System.Numerics.Vector3 position) => VORNUtils.OutPutLightProbos(position)),
            LuaFn.Of("OutPutLightProbos", static (System.Numerics.Vector3 position, string extreInfo) => VORNUtils.OutPutLightProbos(position, extreInfo)))
        .Function("OpenFileWin", LuaFn.Of("OpenFileWin", static () => VORNUtils.OpenFileWin()))
        .Function("GetFullPath", LuaFn.Of("GetFullPath", static (GameObject? go) => VORNUtils.GetFullPath(go)))
        .Function("GetChildPath", LuaFn.Of("GetChildPath", static (GameObject? go, string rootName) => VORNUtils.GetChildPath(go, rootName)))
        .Function("SetUILabelArabic", LuaFn.Of("SetUILabelArabic", static (UILabel label, string? types) => VORNUtils.SetUILabelArabic(label, types)))
        .Function("CreateGameObject", LuaFn.Of("CreateGameObject", static (string name) => VORNUtils.CreateGameObject(name)))
        .Function("FindGameObject", LuaFn.Of("FindGameObject", static (string tag) => VORNUtils.FindGameObject(tag)))
        .Function("SetTransformParent", LuaFn.Of("SetTransformParent", static (GameObject child, GameObject? parent) => VORNUtils.SetTransformParent(child, parent)))
        .Function("FindChild", LuaFn.Of("FindChild", static (GameObject obj, string name) => VORNUtils.FindChild(obj, name)))
        .Function("FindDeepChild", LuaFn.Of("FindDeepChild", static (Transform target, string childName) => VORNUtils.FindDeepChild(target, childName)))
        .Function("CreateCamera", LuaFn.Of("CreateCamera", static (string name, string tag) => VORNUtils.CreateCamera(name, tag)))
        .Overloads("CreateTexture2D",
            LuaFn.Of("CreateTexture2D", static (int width, int height) => VORNUtils.CreateTexture2D(width, height)),
            LuaFn.Of("CreateTexture2D", static (int width, int height, TextureFormat format, bool mipMap) => VORNUtils.CreateTexture2D(width, height, format, mipMap)),
            LuaFn.Of("CreateTexture2D", static (int width, int height, TextureFormat format, bool mipMap, bool linear) =>
                VORNUtils.CreateTexture2D(width, height, format, mipMap, linear)))
        .Function("EncodeToPNG", LuaFn.Of("EncodeToPNG", static (Texture2D texture) => VORNUtils.EncodeToPNG(texture)))
        .Function("Str2Byte", LuaFn.Of("Str2Byte", static (string str) => VORNUtils.Str2Byte(str)))
        .Function("CreateColorList", LuaFn.Of("CreateColorList", static (int capacity) => VORNUtils.CreateColorList(capacity)))
        .Function("CreateVector2List", LuaFn.Of("CreateVector2List", static (int capacity) => VORNUtils.CreateVector2List(capacity)))
        .Function("SmoothDamp1", LuaOut.Of("SmoothDamp1", 0, static (float cur, float tar, float speed, float time) =>
            LuaOut.Results(VORNUtils.SmoothDamp1(cur, tar, ref speed, time), speed)))
        .Function("SmoothDamp3", LuaOut.Of("SmoothDamp3", 0, static (Vector3 cur, Vector3 tar, Vector3 speed, float time) =>
            LuaOut.Results(VORNUtils.SmoothDamp3(cur, tar, ref speed, time), speed)))
        .Function("SetArrayVector3Value", LuaFn.Of("SetArrayVector3Value", static (Vector3[] array, int index, float x, float y, float z) =>
            VORNUtils.SetArrayVector3Value(array, index, x, y, z)))
        .Function("SetArrayVector2Value", LuaFn.Of("SetArrayVector2Value", static (Vector2[] array, int index, float x, float y) =>
            VORNUtils.SetArrayVector2Value(array, index, x, y)))
        .Function("SetArrayColorValue", LuaFn.Of("SetArrayColorValue", static (Color[] array, int index, float r, float g, float b, float a) =>
            VORNUtils.SetArrayColorValue(array, index, r, g, b, a)))
        .Function("SetMeshDatas", LuaFn.Of("SetMeshDatas", static (Mesh mesh, Vector3[] vertices, Vector2[] uv, Color[] colors, int[] triangles) =>
            VORNUtils.SetMeshDatas(mesh, vertices, uv, colors, triangles)))
        .Function("SetRendererShadowCastingMode", LuaFn.Of("SetRendererShadowCastingMode", static (Renderer renderer, int mode) =>
            VORNUtils.SetRendererShadowCastingMode(renderer, mode)))
        .Function("IsSupportARGB32", LuaFn.Of("IsSupportARGB32", static () => VORNUtils.IsSupportARGB32()))
        .Function("IsSupportARGBHalf", LuaFn.Of("IsSupportARGBHalf", static () => VORNUtils.IsSupportARGBHalf()))
        .Function("CreatePlane", LuaFn.Of("CreatePlane", static (float width, float height, float pivotX, float pivotZ, Vector4 uvRect, Vector4 color) =>
            VORNUtils.CreatePlane(width, height, pivotX, pivotZ, new Rect(uvRect.X, uvRect.Y, uvRect.Z, uvRect.W), color)))
        .Function("SetTargetMinPanel", LuaFn.Of("SetTargetMinPanel", static (GameObject? obj, int depth) => VORNUtils.SetTargetMinPanel(obj, depth)))
        .Overloads("GetMaxTargetDepth",
            LuaFn.Of("GetMaxTargetDepth", static (GameObject? obj) => VORNUtils.GetMaxTargetDepth(obj)),
            LuaFn.Of("GetMaxTargetDepth", static (GameObject? obj, bool includeInactive) => VORNUtils.GetMaxTargetDepth(obj, includeInactive)))
        .Function("GetPanelDepthMaxMin", LuaFn.Of("GetPanelDepthMaxMin", static (GameObject? target, bool maxDepth, bool includeInactive) =>
            VORNUtils.GetPanelDepthMaxMin(target, maxDepth, includeInactive)))
        .Function("GetParentPanelDepthMaxMin", LuaFn.Of("GetParentPanelDepthMaxMin", static (GameObject? target, bool maxDepth, bool includeInactive) =>
            VORNUtils.GetParentPanelDepthMaxMin(target, maxDepth, includeInactive)))
        .Function("ResetAndUpdateAllAnchors", LuaFn.Of("ResetAndUpdateAllAnchors", static (GameObject? rootNode) => VORNUtils.ResetAndUpdateAllAnchors(rootNode)))
        .Function("SetHeadIcon", LuaFn.Of("SetHeadIcon", static (UISprite? sprite, string? filePath, string? spriteName) => VORNUtils.SetHeadIcon(sprite, filePath, spriteName)))
        .Function("SetHeadTexture", LuaFn.Of("SetHeadTexture", static (UITexture? texture, string? filePath, string? textureName) =>
            VORNUtils.SetHeadTexture(texture, filePath, textureName)))
        .Function("CreateTweenSequence", LuaFn.Of("CreateTweenSequence", static () => VORNUtils.CreateTweenSequence()))
        .Var("FilterButtonBD", static () => VORNUtils.FilterButtonBD, static v => VORNUtils.FilterButtonBD = v)
        .Var("DeviceInfo", static () => VORNUtils.DeviceInfo, static v => VORNUtils.DeviceInfo = v)
        .Var("CrashReportInited", static () => VORNUtils.CrashReportInited, static v => VORNUtils.CrashReportInited = v)
        .Var("hexStringTable", static () => VORNUtils.hexStringTable, static v => VORNUtils.hexStringTable = v)
        .Var("IsFirstStart", static () => VORNUtils.IsFirstStart)
        .Var("MaxInt", static () => VORNUtils.MaxInt)
        .End();

    /// <summary>The array part of a script table as texts; none for nil.</summary>
    private static string[]? Texts(LuaTable? table)
    {
        // Null is kept apart from an empty table: a nil argument gives null, while a table of
        // length 0 gives an array of length 0. Both DoTranslate forms can pass null on, so
        // VORNUtils.DoTranslate sees the same value whichever form was chosen. The test has to
        // come before the length is read, which would fail on null.
        if (table is null)
        {
            // No table was received, so there is nothing to dispose on this path.
            return null;
        }

        // This method takes over the table object: using disposes it on return and also when a
        // read throws, so whatever it holds is let go at once and does not wait for the garbage
        // collector. Texts(args) is evaluated before DoTranslate is entered, so the table is
        // already disposed when the translation runs, and the lambda must not use args again. The
        // texts are ordinary .NET strings and stay valid after the table is gone.
        using (table)
        {
            // The length is read once, and both the array size and the loop bound come from it, so
            // the two cannot disagree. Only the keys 1 to n are read: a table { "a", "b", name =
            // "c" } has length 2 and gives two texts, and the one under name is left out. Lua does
            // not settle the length of a table with nil gaps, so a script should pass a list
            // without gaps when each text counts.
            int n = table.Length;
            // The slots begin as null and the loop fills all n of them, so the array that leaves
            // this method holds no null text. With n = 0 the loop does not run and the array stays
            // empty.
            string[] texts = new string[n];
            // i is the .NET index and runs from 0 to n - 1, while the Lua key is one higher. For n
            // = 3 the keys read are 1, 2 and 3; using i itself as the key would ask for 0 and miss
            // the last text.
            for (int i = 0; i < n; i++)
            {
                // A null read becomes an empty text and is not dropped, so that the texts behind
                // it keep their places: if key 2 of 3 gives null, the result is "a", "", "c" and
                // the third text is still third. A raw read in Lua goes past the __index
                // metamethod, so defaults that a metatable would supply do not appear here.
                texts[i] = table.RawGet<string>(i + 1) ?? "";
            }

            // The array is new for each call and no reference to it is kept here, so the receiver
            // may change it without affecting the script's table or a later call.
            return texts;
        }
    }
}
