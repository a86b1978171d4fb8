using System.Globalization;
using System.Text.Json.Nodes;
using Vorn.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Files;
using Vorn.Resources;

namespace Vorn.Platform;

/// <summary>
/// The desktop stand-in for the Android activity: answers every method of <see cref="NativeMethods.Activity"/>
/// with typed arguments, records each call, and sends its messages back to the bridge's scene object on
/// the main thread a configurable number of frames later.
/// </summary>
/// <remarks>
/// <para>Thread: calls from any thread; the keyboard, picker, album and screenshot methods from the main
/// thread only (the scripts call them there). What it answers by itself:</para>
/// <list type="bullet">
/// <item>device queries from its settings; "getKeyboardHeight" the screen height less
/// <see cref="KeyboardHeight"/>, so the bridge reports that height;</item>
/// <item>the shared-storage files inside <see cref="SdCardFolder"/> only (relative paths, no ".." step,
/// no link out of it); anything else reads empty and writes or deletes nothing, with a logged error;</item>
/// <item>logins with a broadcast of op code 1, the diagnosis and the log upload with op codes 20 and 21
/// ("shutdownPingAction" takes back a diagnosis answer not yet sent), JSON requests naming an op code with
/// an answer of that code;</item>
/// <item>the keyboard as the window's own text input (<see cref="DesktopKeyboard"/>);</item>
/// <item>the image picker and camera with the next picked file or the first image of
/// <see cref="PickerFolder"/>, handed over as the native picker does; the album saver with a copy into the
/// user's pictures folder; screenshots with the window's last frame as PNG;</item>
/// <item>the rest (sharing, tracking, chat views, permissions) with nothing but the journal entry.</item>
/// </list>
/// </remarks>
public sealed class DesktopActivity : DesktopNativeObject
{
    /// <summary>The name of the scene object that carries the native bridge.</summary>
    public const string DefaultTarget = "VORNSDK";

    private const string Tag = "DesktopActivity";

    /// <summary>
    /// Frames before the network check (and the log upload behind it) answers; the other calls' delay when
    /// none is set. A phone's check takes a while, and its window is meant to be seen while it runs.
    /// </summary>
    public int NetworkCheckDelayFrames
    {
        get => _networkCheckDelayFrames ?? DelayFrames;
        set => _networkCheckDelayFrames = Math.Max(1, value);
    }

    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];

    private readonly Queue<string> _intents = new();
    private int? _networkCheckDelayFrames;
    private readonly Lock _stateLock = new();
    private readonly List<JsonObject> _requests = [];
    private readonly DesktopKeyboard _keyboard;

    public DesktopActivity(Engine.Engine engine)
        : base(engine, Tag, NativeMethods.Activity)
    {
        _keyboard = new DesktopKeyboard(this, engine);
        LoginAnswer = DefaultLoginAnswer;
    }

    /// <summary>What "getDeviceID" answers.</summary>
    public string DeviceId { get; set; } = "desktop-device-0001";

    /// <summary>What "getLang" answers, before lower-casing by the bridge.</summary>
    public string Lang { get; set; } = "en_us";

    /// <summary>What "androidOSVersion" answers (the platform's API level).</summary>
    public int OSVersion { get; set; } = 34;

    /// <summary>What "isPad" answers.</summary>
    public bool IsPad { get; set; }

    /// <summary>What "getDeviceType" answers.</summary>
    public string DeviceType { get; set; } = "desktop";

    /// <summary>What "isNotificationEnabled" answers.</summary>
    public bool NotificationsEnabled { get; set; } = true;

    /// <summary>The keyboard's height in pixels as the bridge computes it from "getKeyboardHeight".</summary>
    public int KeyboardHeight { get; set; }

    /// <summary>The folder that stands for the device's shared storage; none means every read is empty.</summary>
    public string? SdCardFolder { get; set; }

    /// <summary>Where the image picker and the camera take their picture from (the first image by name).</summary>
    public string? PickerFolder { get; set; }

    /// <summary>The file the next pick hands over, before <see cref="PickerFolder"/> is looked at; used once.</summary>
    public string? NextPickedImage { get; set; }

    /// <summary>Where "getScreenShotBytes" writes the window's last frame as PNG files; none writes nothing.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>The text of the login answer (op code 1) for a login method; a success by default.</summary>
    public Func<string, string> LoginAnswer { get; set; }

    /// <summary>The names "engineCallSdk" knows; other names are recorded and logged as unknown.</summary>
    public HashSet<string> EngineCallSdkMethods { get; } = new(StringComparer.Ordinal) { "logProtoEvent" };

    /// <summary>The code last passed to "setLanguage", or none.</summary>
    public string? Language { get; private set; }

    /// <summary>Whether the keyboard's edit line is shown.</summary>
    public bool IsKeyboardOpen => _keyboard.IsOpen;

    /// <summary>The decoded JSON requests of "callNative" and "callGMNative", in order.</summary>
    public JsonObject[] Requests
    {
        get
        {
            lock (_stateLock)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>Queues a text for "popLocalIntentMsg" (what a tapped notification hands the game).</summary>
    public void PushIntent(string text)
    {
        lock (_stateLock)
        {
            _intents.Enqueue(text);
        }
    }

    protected override object? BuiltIn(NativeCall received, bool reply)
    {
        switch (received.Method)
        {
            case "getDeviceID":
                return DeviceId;
            case "getLang":
                return Lang;
            case "androidOSVersion":
                return OSVersion;
            case "isPad":
                return IsPad;
            case "getDeviceType":
                return DeviceType;
            case "getDiskFreeSize":
                return DiskFreeSize();
            case "getKeyboardHeight":
                return Engine.Screen.Height - KeyboardHeight;
            case "isNotificationEnabled":
                return NotificationsEnabled;
            case "popLocalIntentMsg":
                return PopIntent();
            case "readSdcardFile":
                return ReadSdCard(received[0].Text);
            case "writeSdcardFile":
                return WriteSdCard(received[0].Text, received[1].Text);
            case "deleteSdcardFile":
                return DeleteSdCard(received[0].Text);
            case "setLanguage":
                Language = received[0].Text;
                return null;
            case "quitGame":
                Engine.Application.Quit();
                return null;
            case "login" or "fbLogin" or "googleLogin" or "lineLogin" or "twitterLogin" or "vkLogin" or "amazonLogin":
                if (reply)
                {
                    Send("BeCallFunc", LoginAnswer(received.Method), DelayFrames);
                }

                return null;
            case "getPingRes2":
                if (reply)
                {
                    Send("BeCallFunc2", "{\"opCode\":20,\"status\":1}", NetworkCheckDelayFrames);
                }

                return null;
            case "upLoadGameLogFile2":
                if (reply)
                {
                    Send("BeCallFunc2", "{\"opCode\":21,\"status\":1}", NetworkCheckDelayFrames);
                }

                return null;
            case "shutdownPingAction":
                Cancel(static (method, text) => method == "BeCallFunc2" && VORNSDK.OpCodeOf(text) == 20);
                return null;
            case "callNative" or "callGMNative":
                Request(received, reply);
                return null;
            case "engineCallSdk":
                if (!EngineCallSdkMethods.Contains(received[0].Text ?? ""))
                {
                    VORNLog.Warning(Tag, "engineCallSdk: unknown method {0}", received[0].Text);
                }

                return null;
            case "showKeyboardWithEdit":
                if (received.Args.Length == 1)
                {
                    _keyboard.Open(received[0].Text);
                }
                else
                {
                    _keyboard.Open(received[0].Text, (TouchScreenKeyboardType)received[1].AsInt, received[2].AsBool, received[3].AsInt);
                }

                return null;
            case "closeKeyboard":
                _keyboard.Close();
                return null;
            case "toggleKeyboard":
                _keyboard.Toggle();
                return null;
            case "pickupGallery" or "getImageFromAlbum" or "getImageFromAlbumToPhotoWall" or "takePhoto":
                Pick(received.Method);
                return null;
            case "downloadImageToAlbum":
                SaveToAlbum(received[0].Text);
                return null;
            case "getScreenShot":
                return Engine.ScreenCapture?.CaptureLastFramePng();
            case "getScreenShotBytes":
                WriteScreenshot();
                return null;
            default:
                return null;
        }
    }

    private string DefaultLoginAnswer(string method) =>
        "{\"opCode\":1,\"status\":1,\"loginMethod\":\"" + method + "\",\"deviceId\":" + JsonValue.Create(DeviceId).ToJsonString() + "}";

    private string PopIntent()
    {
        lock (_stateLock)
        {
            return _intents.Count > 0 ? _intents.Dequeue() : "";
        }
    }

    private long DiskFreeSize()
    {
        try
        {
            return new DriveInfo(Engine.Application.PersistentDataPath).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    private void Request(NativeCall call, bool reply)
    {
        string text;
        try
        {
            text = Uri.UnescapeDataString(call[0].Text ?? "");
        }
        catch (UriFormatException)
        {
            text = "";
        }

        if (JsonUtils.TryDecode(text) is not JsonObject request)
        {
            VORNLog.Error(Tag, "{0}: the request is not a JSON object", call.Method);
            return;
        }

        lock (_stateLock)
        {
            _requests.Add(request);
        }

        int code = VORNSDK.OpCodeOf(text);
        if (reply && code != -1)
        {
            Send("BeCallFunc2", "{\"opCode\":" + code.ToString(CultureInfo.InvariantCulture) + ",\"status\":1}", DelayFrames);
        }
    }

    private string? SdCardPath(string? path, string method)
    {
        string? full = SdCardFolder is null ? null : SafePath.Resolve(SdCardFolder, path);
        if (full is null && SdCardFolder is not null)
        {
            VORNLog.Error(Tag, "{0}: refused a path outside the shared storage: {1}", method, path);
        }

        return full;
    }

    private string ReadSdCard(string? path) =>
        SdCardPath(path, "readSdcardFile") is string full ? RegularFile.ReadAllText(full) ?? "" : "";

    private bool WriteSdCard(string? path, string? content)
    {
        if (SdCardPath(path, "writeSdcardFile") is not string full)
        {
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            AtomicFile.Write(full, System.Text.Encoding.UTF8.GetBytes(content ?? ""));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VORNLog.Error(Tag, "writeSdcardFile: {0}", e.Message);
            return false;
        }
    }

    private bool DeleteSdCard(string? path)
    {
        if (SdCardPath(path, "deleteSdcardFile") is not string full || !RegularFile.Exists(full))
        {
            return false;
        }

        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VORNLog.Error(Tag, "deleteSdcardFile: {0}", e.Message);
            return false;
        }
    }

    private void Pick(string method)
    {
        string? picked = NextPickedImage;
        NextPickedImage = null;
        picked ??= FirstImage(PickerFolder);
        if (picked is null)
        {
            // the player closed the picker without choosing: the phone sends nothing either
            VORNLog.Info(Tag, "{0}: no image to pick", method);
            return;
        }

        try
        {
            UploadImage.Upload(picked);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VORNLog.Error(Tag, "{0}: {1}", method, e.Message);
        }
    }

    private static string? FirstImage(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return null;
        }

        string[] files = Directory.GetFiles(folder);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string extension = Path.GetExtension(file).ToLowerInvariant();
            if (Array.IndexOf(s_imageExtensions, extension) >= 0 && RegularFile.Exists(file))
            {
                return file;
            }
        }

        return null;
    }

    private void SaveToAlbum(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            VORNLog.Error(Tag, "downloadImageToAlbum: no path");
            return;
        }

        try
        {
            UploadImage.Download(path, Path.GetFileNameWithoutExtension(UploadImage.Normalise(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VORNLog.Error(Tag, "downloadImageToAlbum: {0}", e.Message);
        }
    }

    private void WriteScreenshot()
    {
        if (ScreenshotFolder is null || Engine.ScreenCapture?.CaptureLastFramePng() is not byte[] png)
        {
            return;
        }

        Directory.CreateDirectory(ScreenshotFolder);
        string name = "screenshot_" + Engine.Time.FrameCount.ToString(CultureInfo.InvariantCulture) + ".png";
        AtomicFile.Write(Path.Combine(ScreenshotFolder, name), png);
    }
}
