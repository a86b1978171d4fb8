namespace Vorn.Platform;

/// <summary>The bridge to the notification plugin's manager class.</summary>
/// <remarks>Thread: main only. Without a plugin nothing is scheduled, so there is nothing to cancel.</remarks>
public static class LocalNotification
{
    public static void CancelNotification(int id) =>
        PlatformContext.Current.NotificationManager?.Call("CancelNotification", NativeResultKind.None, id);
}
