using System.Globalization;
using Vorn.Core;
using Vorn.Engine.Scene;

namespace Vorn.Platform;

/// <summary>
/// The notification component: tells the scripts about pause and resume, and cancels the local notifications
/// whose ids are stored on every resume and every application reset.
/// </summary>
/// <remarks>Thread: main only. The instance is recorded in the current <see cref="PlatformContext"/> when created.</remarks>
public sealed class VORNNotification : Behaviour
{
    /// <summary>Engine preference key of the scheduled notifications' ids, joined by '|'.</summary>
    public const string NotifyIdsKey = "halvo_notify_ids";

    private const string LogTag = "VORNNotification";

    private PlatformContext? _context;

    /// <summary>The script callback told about pause (true) and resume (false).</summary>
    public delegate void NotifyCallback(bool paused);

    public static VORNNotification? Instance => PlatformContext.Current.Notification;

    public NotifyCallback? onAppPause { get; set; }

    /// <summary>Cancels the notifications whose ids are stored, clears the ids and drops the pause callback.</summary>
    public void Reset()
    {
        CleanNotification();
        onAppPause = null;
    }

    /// <summary>Clears the stored ids, then cancels each of them that is a decimal integer.</summary>
    public void CleanNotification()
    {
        var prefs = CoreContext.Current.EnginePrefs;
        string ids = prefs.GetString(NotifyIdsKey, "");
        prefs.SetString(NotifyIdsKey, "");
        VORNLog.Info(LogTag, "clear all " + ids);
        string[] parts = ids.Split('|');
        for (int i = 0; i < parts.Length; i++)
        {
            if (int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                LocalNotification.CancelNotification(id);
            }
        }
    }

    public void Run()
    {
    }

    /// <summary>The scripts hear pause and resume first; a resume then cancels the stored notifications.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        onAppPause?.Invoke(paused);
        if (!paused)
        {
            VORNLog.Info(LogTag, "OnApplicationPause");
            CleanNotification();
        }
    }

    protected override void Awake()
    {
        _context = PlatformContext.Current;
        _context.Notification = this;
    }

    protected override void OnDestroy()
    {
        if (_context is not null && ReferenceEquals(_context.Notification, this))
        {
            _context.Notification = null;
        }
    }
}
