using Vorn.Engine.Mathematics;

namespace Vorn.Platform;

/// <summary>
/// The bridge to the notification plugin's manager class: schedules one-shot and repeating local
/// notifications and cancels them. Delays and intervals are seconds here and milliseconds on the native side;
/// flags go as 1 or 0 and the colour as red × 65536 + green × 256 + blue.
/// </summary>
/// <remarks>Thread: main only. Without a plugin every call fails, as a missing native class does.</remarks>
public static class LocalNotification
{
    /// <summary>The plugin's manager class on the native side.</summary>
    public const string ManagerClass = "com.vorn.notification.LocalNotificationManager";

    /// <summary>The small icon's resource name in the installed package.</summary>
    public const string SmallIcon = "ic_stat_name";

    /// <summary>How exactly the system keeps a notification's time; sent as its integer value.</summary>
    public enum NotificationExecuteMode
    {
        Inexact = 0,
        Exact = 1,
        ExactAndAllowWhileIdle = 2,
    }

    public static void SendNotification(int id, long delay, string? title, string? message, string? subText, Color32 bgColor,
        string? summaryJson, string? frontendParams, string? soundName, bool sound = true, bool vibrate = true, bool lights = true,
        string? bigIcon = "", NotificationExecuteMode executeMode = NotificationExecuteMode.Exact) =>
        Manager().Call("SetNotification", NativeResultKind.None, id, delay * 1000, title, message, message, subText,
            Flag(sound), Flag(vibrate), Flag(lights), bigIcon, SmallIcon, ToInt(bgColor), (int)executeMode, summaryJson, frontendParams,
            soundName);

    public static void SendNotification(int id, int delay, string? title, string? message, string? subText, Color color,
        string? summaryJson, string? frontendParams, string? soundName, string? bigIcon) =>
        SendNotification(id, (long)delay, title, message, subText, ToColor32(color), summaryJson, frontendParams, soundName,
            bigIcon: bigIcon);

    public static void SendRepeatingNotification(int id, long delay, long timeout, string? title, string? message, string? subText,
        Color32 bgColor, string? summaryJson, string? frontendParams, string? soundName, bool sound = true, bool vibrate = true,
        bool lights = true, string? bigIcon = "") =>
        Manager().Call("SetRepeatingNotification", NativeResultKind.None, id, delay * 1000, title, message, message, subText,
            timeout * 1000, Flag(sound), Flag(vibrate), Flag(lights), bigIcon, SmallIcon, ToInt(bgColor), summaryJson, frontendParams,
            soundName);

    public static void SendRepeatingNotification(int id, long delay, long timeout, string? title, string? message, string? subText,
        Color bgColor, string? summaryJson, string? frontendParams, string? soundName, string? bigIcon = "") =>
        SendRepeatingNotification(id, delay, timeout, title, message, subText, ToColor32(bgColor), summaryJson, frontendParams,
            soundName, bigIcon: bigIcon);

    public static void CancelNotification(int id) => Manager().Call("CancelNotification", NativeResultKind.None, id);

    public static void CancelAllNotifications() => Manager().Call("CancelAll", NativeResultKind.None);

    /// <summary>Each channel clamped to 0..1, times 255, to the nearest integer (halves away from zero).</summary>
    public static Color32 ToColor32(Color color) => new(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    /// <summary>The native side's colour: red × 65536 + green × 256 + blue, alpha dropped.</summary>
    public static int ToInt(Color32 color) => (color.R * 65536) + (color.G * 256) + color.B;

    private static byte Channel(float value) =>
        (byte)Math.Round(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f) * 255.0, MidpointRounding.AwayFromZero);

    private static int Flag(bool value) => value ? 1 : 0;

    private static INativeObject Manager() => PlatformContext.Current.NotificationManager
        ?? throw new InvalidOperationException("No notification plugin: the class " + ManagerClass + " is missing.");
}
