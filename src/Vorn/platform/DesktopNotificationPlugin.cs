using System.Globalization;
using Vorn.Core;

namespace Vorn.Platform;

/// <summary>
/// The desktop stand-in for the notification plugin's manager class: keeps the scheduled notifications,
/// stores their ids under "halvo_notify_ids" as the phone's plugin does, and delivers the ones that fall due
/// while the client runs: a line in the engine log and the notification's parameters queued for the
/// activity's "popLocalIntentMsg", as a tapped notification hands them to the game.
/// </summary>
/// <remarks>
/// Thread: main only. Time is the engine's real time since start-up, so a manual clock drives it in tests.
/// A notification still scheduled when the client closes is not shown (there is no system tray to show it
/// in); its id stays stored, so the next start cancels it.
/// </remarks>
public sealed class DesktopNotificationPlugin : DesktopNativeObject
{
    private readonly SortedDictionary<int, ScheduledNotification> _scheduled = [];
    private readonly Action<Engine.Engine> _onFrame;
    private readonly DesktopActivity? _activity;
    private bool _watching;

    public DesktopNotificationPlugin(Engine.Engine engine, DesktopActivity? activity = null)
        : base(engine, nameof(DesktopNotificationPlugin), NativeMethods.Notification)
    {
        _activity = activity;
        _onFrame = DeliverDue;
    }

    /// <summary>The notifications waiting, by id.</summary>
    public IReadOnlyCollection<ScheduledNotification> Scheduled => _scheduled.Values;

    /// <summary>The ids delivered so far, in order (a repeating one once per delivery).</summary>
    public List<int> Delivered { get; } = [];

    protected override object? BuiltIn(NativeCall received, bool reply)
    {
        switch (received.Method)
        {
            case "SetNotification":
                Schedule(received, interval: 0, frontendParamsAt: 14);
                return null;
            case "SetRepeatingNotification":
                Schedule(received, interval: received[6].Integer / 1000.0, frontendParamsAt: 14);
                return null;
            case "CancelNotification":
                Remove(received[0].AsInt);
                return null;
            case "CancelAll":
                _scheduled.Clear();
                StoreIds(static ids => ids.Clear());
                return null;
            default:
                return null;
        }
    }

    private double Now => Engine.Time.RealtimeSinceStartupAsDouble;

    private void Schedule(NativeCall call, double interval, int frontendParamsAt)
    {
        int id = call[0].AsInt;
        double delay = Math.Max(0, call[1].Integer / 1000.0);
        _scheduled[id] = new ScheduledNotification(id, call[2].Text ?? "", call[3].Text ?? "", call[5].Text ?? "", Now + delay,
            Math.Max(0, interval), call[frontendParamsAt].Text ?? "");
        StoreIds(ids =>
        {
            if (!ids.Contains(id))
            {
                ids.Add(id);
            }
        });
        Watch();
    }

    private void Remove(int id)
    {
        _scheduled.Remove(id);
        StoreIds(ids => ids.Remove(id));
    }

    private void Watch()
    {
        if (!_watching && _scheduled.Count > 0)
        {
            _watching = true;
            Engine.EndOfFramePhase += _onFrame;
        }
    }

    private void DeliverDue(Engine.Engine engine)
    {
        double now = Now;
        if (!AnyDue(now))
        {
            return;
        }

        foreach (ScheduledNotification n in _scheduled.Values.ToArray())
        {
            if (n.DueAt > now)
            {
                continue;
            }

            Delivered.Add(n.Id);
            CoreContext.Current.EngineLog.Log("local notification " + n.Id.ToString(CultureInfo.InvariantCulture) + ": " + n.Title);
            _activity?.PushIntent(n.FrontendParams);
            if (n.Interval > 0)
            {
                // a repeat missed while the game was busy is shown once, as the system shows it
                double next = n.DueAt + n.Interval;
                _scheduled[n.Id] = n with { DueAt = next > now ? next : now + n.Interval };
            }
            else
            {
                _scheduled.Remove(n.Id);
                StoreIds(ids => ids.Remove(n.Id));
            }
        }

        if (_scheduled.Count == 0 && _watching)
        {
            _watching = false;
            Engine.EndOfFramePhase -= _onFrame;
        }
    }

    // runs every frame while something is scheduled: no copy until a notification is due
    private bool AnyDue(double now)
    {
        foreach (ScheduledNotification n in _scheduled.Values)
        {
            if (n.DueAt <= now)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Changes the plugin's record of what it scheduled, which the framework reads and clears; ids stored
    /// by an earlier run stay until cancelled.
    /// </summary>
    private static void StoreIds(Action<List<int>> change)
    {
        var prefs = CoreContext.Current.EnginePrefs;
        var ids = new List<int>();
        foreach (string stored in prefs.GetString(VORNNotification.NotifyIdsKey, "").Split('|'))
        {
            if (int.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) && !ids.Contains(id))
            {
                ids.Add(id);
            }
        }

        change(ids);
        prefs.SetString(VORNNotification.NotifyIdsKey, string.Join('|', ids));
        prefs.Save();
    }
}
