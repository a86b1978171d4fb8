/*
 * Schedules, delivers and cancels local notifications and checks the native calls and the list of
 * ids kept in the preferences. `Plugin` puts a desktop plugin in the platform's place for
 * notifications, and must run before anything is scheduled. The plugin journals its calls and
 * delivers on frames as the fixture's clock passes each due time. `Ids` reads the stored list,
 * which gains an id on scheduling and loses it on cancelling or on a one-time delivery, and which
 * a later start uses to cancel leftovers.
 */
using System.Globalization;
using Vorn.Engine.Mathematics;
using Vorn.Platform;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Platform;

/// <summary>Local notifications through the desktop plugin, on the manual clock.</summary>
public class LocalNotificationTests
{
    private static DesktopNotificationPlugin Plugin(StartupFixture f)
    {
        var plugin = new DesktopNotificationPlugin(f.Engine, f.Activity);
        f.Platform.NotificationManager = plugin;
        return plugin;
    }

    /// <summary>
    /// The ids are joined by bars in the order they were scheduled, as in 4|5|6|7; an absent key
    /// reads as an empty list.
    /// </summary>
    private static string Ids(StartupFixture f) => f.Core.Prefs.GetString(VORNNotification.NotifyIdsKey, "");

    /// <summary>
    /// The kind is written before the value so that an Int sent in place of a Long shows up as a
    /// difference.
    /// </summary>
    private static string Args(NativeCall call) => string.Join(", ", call.Args.Select(a => a.Kind + " " + a));

    [Fact]
    public void Schedules_send_the_plugins_sixteen_arguments_in_order()
    {
        using var f = new StartupFixture();
        DesktopNotificationPlugin plugin = Plugin(f);
        // The alpha of 17 has no part in the colour value expected below.
        var orange = new Color32(255, 128, 0, 17);

        // Delays are given in seconds and sent as milliseconds, so 60 becomes 60000.
        LocalNotification.SendNotification(4, 60, "Eggs", "They hatched", "Nest", orange, "{}", "p=1", "chime");
        LocalNotification.SendNotification(5, 30, "Ride", "Ready", "Garage", new Color(0.5f, 1f, 0f, 1f), "{}", "p=2", "horn", "big.png");
        LocalNotification.SendRepeatingNotification(6, 10, 3600, "Feed", "Hungry", "Pen", orange, "{}", "p=3", "bell", sound: false);
        LocalNotification.SendNotification(7, 1, "t", "m", "s", orange, "j", "f", "n", executeMode: LocalNotification.NotificationExecuteMode.ExactAndAllowWhileIdle);

        NativeCall[] calls = plugin.Calls;
        // Red is weighted by 65536, green by 256 and blue by 1, which makes 16744448 for this
        // orange.
        const int orangeValue = (255 * 65536) + (128 * 256);
        // The message is sent twice in a row, and the large icon left out by the caller goes as an
        // empty string.
        Assert.Equal(
            "Int 4, Long 60000, String \"Eggs\", String \"They hatched\", String \"They hatched\", String \"Nest\", Int 1, Int 1, Int 1, "
            + "String \"\", String \"ic_stat_name\", Int " + orangeValue + ", Int 1, String \"{}\", String \"p=1\", String \"chime\"", Args(calls[0]));
        Assert.Equal(
            "Int 5, Long 30000, String \"Ride\", String \"Ready\", String \"Ready\", String \"Garage\", Int 1, Int 1, Int 1, "
            + "String \"big.png\", String \"ic_stat_name\", Int " + ((128 * 65536) + (255 * 256)) + ", Int 1, String \"{}\", String \"p=2\", String \"horn\"",
            Args(calls[1]));
        // A repeating call carries its interval, 3600 s as Long 3600000, ahead of the three flags
        // and has no execute mode. The first flag is 0 because sound was switched off.
        Assert.Equal(
            "Int 6, Long 10000, String \"Feed\", String \"Hungry\", String \"Hungry\", String \"Pen\", Long 3600000, Int 0, Int 1, Int 1, "
            + "String \"\", String \"ic_stat_name\", Int " + orangeValue + ", String \"{}\", String \"p=3\", String \"bell\"", Args(calls[2]));
        Assert.Equal("SetRepeatingNotification", calls[2].Method);
        Assert.Equal(2, calls[3][12].AsInt);
        Assert.Equal("4|5|6|7", Ids(f));
    }

    /// <summary>
    /// A half goes up in the cases given: 0.5 is 127.5 and becomes 128, and 1.5/255 is 1.5 and
    /// becomes 2. Values out of range end at 0 or 255, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(1.5f / 255f, 2)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 255)]
    [InlineData(float.NaN, 0)]
    public void Float_channels_are_clamped_and_rounded_to_the_nearest_byte(float channel, int expected) =>
        Assert.Equal(expected, LocalNotification.ToColor32(new Color(channel, channel, channel, channel)).R);

    [Fact]
    public void Due_notifications_arrive_while_the_client_runs_and_repeating_ones_come_back()
    {
        using var f = new StartupFixture();
        DesktopNotificationPlugin plugin = Plugin(f);
        var white = new Color32(255, 255, 255, 255);
        LocalNotification.SendNotification(1, 60, "Once", "m", "s", white, "{}", "once", "n");
        LocalNotification.SendRepeatingNotification(2, 30, 30, "Again", "m", "s", white, "{}", "again", "n");

        // The clock goes to 29, 30.5, 60.5 and 90.5 seconds. Id 2 is due at 30, 60 and 90 and id 1
        // at 60, so the third step delivers both, id 1 first.
        f.RunFrame(29);
        Assert.Empty(plugin.Delivered);
        f.RunFrame(1.5);
        Assert.Equal([2], plugin.Delivered);
        f.RunFrame(30);
        Assert.Equal([2, 1, 2], plugin.Delivered);
        f.RunFrame(30);
        Assert.Equal([2, 1, 2, 2], plugin.Delivered);

        // The one-time id leaves the list when it is delivered, while the repeating one stays
        // because it is still scheduled.
        Assert.Equal("2", Ids(f));
        Assert.Contains(f.Core.Log.Entries, e => e.Text == "local notification 1: Once");
        // The payloads are popped in the order of delivery, and the fifth pop finds the queue
        // empty.
        Assert.Equal(["again", "once", "again", "again", ""], Enumerable.Range(0, 5).Select(_ => VORNSDKPop(f)));
    }

    [Fact]
    public void Cancelling_one_or_all_stops_them_and_drops_their_ids()
    {
        using var f = new StartupFixture();
        DesktopNotificationPlugin plugin = Plugin(f);
        var white = new Color32(255, 255, 255, 255);
        for (int id = 1; id <= 3; id++)
        {
            LocalNotification.SendNotification(id, 10 * id, "n" + id, "m", "s", white, "{}", "", "n");
        }

        LocalNotification.CancelNotification(2);
        Assert.Equal("1|3", Ids(f));
        // By 25 seconds id 2 would have been due at 20, so its absence shows that the cancel
        // worked; id 3, due at 30, is still waiting.
        f.RunFrame(25);
        Assert.Equal([1], plugin.Delivered);

        LocalNotification.CancelAllNotifications();
        f.RunFrame(60);
        Assert.Equal([1], plugin.Delivered);
        Assert.Equal("", Ids(f));
        Assert.Empty(plugin.Scheduled);
    }

    [Fact]
    public void Ids_kept_across_a_restart_are_cancelled_at_the_next_start_and_at_each_resume_after_the_scripts_hear_it()
    {
        var first = new StartupFixture();
        try
        {
            Plugin(first);
            var white = new Color32(255, 255, 255, 255);
            LocalNotification.SendNotification(3, 600, "a", "m", "s", white, "{}", "", "n");
            LocalNotification.SendNotification(12, 900, "b", "m", "s", white, "{}", "", "n");
            Assert.Equal("3|12", Ids(first));
            // The ids must be saved and not just set, or the next run could not find them.
            Assert.True(first.Core.Prefs.SaveCount > 0);
        }
        finally
        {
            // Set before `Dispose`, so that the data folder with the saved ids is still there for
            // the second fixture.
            first.Core.KeepDataFolder = true;
            first.Dispose();
        }

        // the next start's reset cancels what the last run left scheduled
        using var next = new StartupFixture(first);
        // Installed before `Build`, so that the cancels sent during the start land in this
        // plugin's journal.
        DesktopNotificationPlugin plugin = Plugin(next);
        Assert.Equal("3|12", Ids(next));
        next.Build();
        next.RunFrame();
        Assert.Equal([3, 12], plugin.CallsTo("CancelNotification").Select(c => c[0].AsInt));
        Assert.Equal("", Ids(next));

        // a pause tells the scripts and cancels nothing; a resume tells them first, then cancels
        var heard = new List<string>();
        // The empty entry and the x are skipped, so a damaged list still cancels 3 and 12.
        next.Core.Prefs.SetString(VORNNotification.NotifyIdsKey, "3||x|12");
        // The callback notes the list as it stands when called; seeing it full on resume proves
        // that the scripts hear before the cancelling.
        VORNNotification.Instance!.onAppPause = paused => heard.Add("paused " + paused + " ids " + Ids(next));
        next.Engine.SetApplicationPaused(true);
        Assert.Equal(2, plugin.CallsTo("CancelNotification").Length);
        next.Engine.SetApplicationPaused(false);

        Assert.Equal(["paused True ids 3||x|12", "paused False ids 3||x|12"], heard);
        Assert.Equal([3, 12, 3, 12], plugin.CallsTo("CancelNotification").Select(c => c[0].AsInt));
        Assert.Equal("", Ids(next));
    }

    [Fact]
    public void The_scripts_schedule_with_either_colour_and_leave_out_trailing_defaults()
    {
        using var f = new ScriptedStartup();
        DesktopNotificationPlugin plugin = Plugin(f.Startup);
        f.State.SetGlobal("orange", new Color32(255, 128, 0, 255));
        f.State.SetGlobal("green", new Color(0f, 1f, 0f, 1f));
        // The type of the colour picks the overload: with a `Color32` the flags come before the
        // icon, with a `Color` the icon follows directly. A string as colour matches neither and
        // raises an error, which `pcall` catches.
        f.Run("""
            LocalNotification.SendNotification(1, 60, 't', 'm', 's', orange, 'j', 'f', 'n')
            LocalNotification.SendNotification(2, 60, 't', 'm', 's', orange, 'j', 'f', 'n', false, true, false, 'big', 0)
            LocalNotification.SendNotification(3, 60, 't', 'm', 's', green, 'j', 'f', 'n', 'big')
            LocalNotification.SendRepeatingNotification(4, 5, 10, 't', 'm', 's', orange, 'j', 'f', 'n')
            LocalNotification.SendRepeatingNotification(5, 5, 10, 't', 'm', 's', green, 'j', 'f', 'n', 'icon')
            ok, err = pcall(LocalNotification.SendNotification, 6, 60, 't', 'm', 's', 'red', 'j', 'f', 'n')
            LocalNotification.CancelAllNotifications()
            cancel = LocalNotification.CancelNotification == nil
            """);

        NativeCall[] calls = plugin.Calls;
        Assert.Equal(["SetNotification", "SetNotification", "SetNotification", "SetRepeatingNotification", "SetRepeatingNotification", "CancelAll"],
            calls.Select(c => c.Method));
        // Places 6 to 8 hold the flags, 9 the large icon and 12 the execute mode; left out, they
        // are 1, 1, 1, empty and 1.
        Assert.Equal((1, 1, 1, "", 1), (calls[0][6].AsInt, calls[0][7].AsInt, calls[0][8].AsInt, calls[0][9].Text, calls[0][12].AsInt));
        Assert.Equal((0, 1, 0, "big", 0), (calls[1][6].AsInt, calls[1][7].AsInt, calls[1][8].AsInt, calls[1][9].Text, calls[1][12].AsInt));
        Assert.Equal((255 * 256, "big"), (calls[2][11].AsInt, calls[2][9].Text));
        // The interval at place 6 moves what follows by one, so the colour is at 12 and the large
        // icon at 10.
        Assert.Equal((10_000L, (255 * 65536) + (128 * 256)), (calls[3][6].Integer, calls[3][12].AsInt));
        Assert.Equal("icon", calls[4][10].Text);
        Assert.False(f.Global<bool>("ok"));
        Assert.Equal("invalid arguments to method: LocalNotification.SendNotification", f.Global<string>("err"));
        Assert.True(f.Global<bool>("cancel"));
    }

    private static string VORNSDKPop(StartupFixture f) =>
        (string)f.Activity.Call("popLocalIntentMsg", NativeResultKind.String)!;
}
