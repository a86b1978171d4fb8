/*
 * Checks the alert, the tip, the update notice and the ban notice by opening them from script
 * lines and tapping their parts. Each callback writes a note, often with whether its window is
 * still open at that moment, so the notes prove the order of closing and answering. Timed
 * behaviour is measured by stepping frames at 60 to the second. The ban notice's two text helpers
 * are also called directly, without a window.
 */
using Vorn.UI;
using Vorn.UI.Windows;

namespace Vorn.Tests.UI.Windows;

/// <summary>The alert, the tip, the update notice and the ban notice, driven by the scripts and tapped through the loading UI camera.</summary>
public sealed class MessageWindowTests
{
    [Fact]
    public void A_confirm_alert_centres_its_one_button_and_answers_yes_as_it_closes()
    {
        using var w = new WindowWorld();
        // The callback asks for the window while it runs: "answer true false" means yes was
        // answered when the alert was already closed.
        w.Run("UIManager.ShowConfirmAlert('Title', 'Message', 'OK', false, function(ok) note('answer', ok, UIManager.IsOpen('ui_alert')) end)");
        UIAlert alert = w.Window<UIAlert>(UIManager.Alert);
        Assert.Equal(0f, alert.YesButton!.Transform.LocalPosition.X);
        Assert.False(alert.NoButton!.GameObject.ActiveSelf);
        Assert.False(alert.CloseButton!.GameObject.ActiveSelf);
        Assert.Equal("OK", WindowWorld.Part(alert, "btn_yes/button_label").GetComponent<UILabel>()!.text);

        w.Tap(alert.YesButton.GameObject);

        Assert.Equal(["answer true false"], w.Notes);
        Assert.True(alert.IsDestroyed);
    }

    [Fact]
    public void A_two_button_alert_that_ignores_close_answers_and_stays_until_its_close_button()
    {
        using var w = new WindowWorld();
        // The trailing true keeps the alert open through both answers, so No and Yes can be tapped
        // in turn and only the close button ends it.
        w.Run("UIManager.ShowAlert('Title', 'Message', 'Yes', 'No', true, function(ok) note('answer', ok) end, function() note('closed') end, true)");
        UIAlert alert = w.Window<UIAlert>(UIManager.Alert);
        Assert.Equal(-UIAlert.ButtonOffset, alert.YesButton!.Transform.LocalPosition.X);
        Assert.Equal(UIAlert.ButtonOffset, alert.NoButton!.Transform.LocalPosition.X);

        w.Tap(alert.NoButton.GameObject);
        w.Tap(alert.YesButton.GameObject);
        Assert.True(UIManager.IsOpen(UIManager.Alert));
        w.Tap(alert.CloseButton!.GameObject);

        Assert.Equal(["answer false", "answer true", "closed"], w.Notes);
        Assert.False(UIManager.IsOpen(UIManager.Alert));
    }

    [Fact]
    public void A_tip_stays_two_seconds_after_its_last_text_and_closes_once()
    {
        using var w = new WindowWorld();
        w.Run("UIManager.ShowTip('first')");
        UITip tip = w.Window<UITip>(UIManager.Tip);
        w.Frames(90); // 1.5 s
        w.Run("UIManager.ShowTip('second')");
        Assert.Same(tip, w.Window<UITip>(UIManager.Tip));
        Assert.Equal("second", tip.MessageLabel!.text);
        // 110 frames after the second text are 200 after the first, or 3.33 s, so a timer still
        // counting from the first text would have closed the tip by now. The next 15 frames bring
        // the second text to 2.08 s, just past its limit.
        w.Frames(110);
        Assert.True(UIManager.IsOpen(UIManager.Tip), "1.83 s after the second text");
        w.Frames(15);
        Assert.False(UIManager.IsOpen(UIManager.Tip));
        Assert.True(tip.IsDestroyed);
    }

    [Fact]
    public void The_update_notice_shows_its_banner_and_calls_back_as_its_button_closes_it()
    {
        using var w = new WindowWorld();
        w.Run("UIManager.ShowUpdateAnnounce('New', 'A new version', 'Textures/UI/update_banner', 'Update', function() note('update', UIManager.IsOpen('ui_update_announce')) end)");
        UIUpdateAnnounce notice = w.Window<UIUpdateAnnounce>(UIManager.UpdateAnnounce);
        w.Frames(3);
        Assert.NotNull(notice.BannerTexture!.mainTexture);

        w.Tap(WindowWorld.Part(notice, "btn_yes"));

        Assert.Equal(["update false"], w.Notes);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The double square brackets are Lua's long string quotes, so the JSON needs no escaping when
    /// it is joined into a script line. In ban_until the mark {1} takes the time and {0} is filled
    /// with nothing, which is why the line ends right after the clock.
    /// </summary>
    private const string BanRecord = """
        [[{"message": "Your account is banned", "message2": "Appeal here", "player_name": "Name", "player_name_v": "Rex",
          "player_id": "ID", "player_id_v": "4711", "ban_reason": "Reason", "ban_reason_v": "Cheating",
          "ban_until_time": 1700000000, "ban_time": 3, "ban_until": "Ends in {1}{0}", "yes_text": "OK", "no_text": "Appeal"}]]
        """;

    [Fact]
    public void The_ban_notice_counts_down_a_second_at_a_time_and_leaves_the_line_empty_at_the_end()
    {
        using var w = new WindowWorld();
        w.Run("UIManager.ShowBanned('Banned', " + BanRecord + ", function(ok) note('ban', ok) end, nil)");
        UIAccountBanned ban = w.Window<UIAccountBanned>(UIManager.AccountBanned);
        Assert.Equal("Rex", ban.PlayerNameLabel2!.text);
        Assert.Equal("Cheating", ban.BanReasonLabel2!.text);
        var lines = new List<string>();
        // 240 frames are 4 s, one more than the ban lasts, so the empty last line is also seen to
        // stay. A line is added only when it differs from the one before, which turns 240 readings
        // into the four distinct texts.
        for (int i = 0; i < 4 * 60; i++)
        {
            w.Frame();
            if (lines.Count == 0 || lines[^1] != ban.MessageLabel3!.text)
            {
                lines.Add(ban.MessageLabel3!.text);
            }
        }

        Assert.Equal(["Ends in 00:00:03", "Ends in 00:00:02", "Ends in 00:00:01", ""], lines);
        Assert.True(UIManager.IsOpen(UIManager.AccountBanned), "the countdown neither closes nor calls back");
        Assert.Empty(w.Notes);
    }

    /// <summary>
    /// Zero, a negative number and a value that is no number must all end with BannedTime at or
    /// below zero and raise no error.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("\"soon\"")]
    public void A_ban_of_no_time_left_shows_an_empty_line_and_runs_no_countdown(string seconds)
    {
        using var w = new WindowWorld();
        w.Run("UIManager.ShowBanned('Banned', '{\"ban_until_time\": 1700000000, \"ban_time\": " + seconds + ", \"ban_until\": \"Ends in {1}\"}', nil, nil)");
        UIAccountBanned ban = w.Window<UIAccountBanned>(UIManager.AccountBanned);
        // 130 frames are more than two seconds, enough for a countdown started by mistake to write
        // to the line.
        w.Frames(130);
        Assert.Equal(string.Empty, ban.MessageLabel3!.text);
        Assert.True(ban.BannedTime <= 0);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Either end time marks the ban as permanent and outranks ban_time, which is 30 here and would
    /// otherwise start a countdown. The 70 frames pass the first full second, when a tick would
    /// have overwritten the text.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("2147483647")]
    public void A_permanent_ban_shows_its_forever_text(string until)
    {
        using var w = new WindowWorld();
        w.Run("UIManager.ShowBanned('Banned', '{\"ban_until_time\": " + until + ", \"ban_time\": 30, \"ban_forever\": \"Forever\"}', nil, nil)");
        w.Frames(70);
        Assert.Equal("Forever", w.Window<UIAccountBanned>(UIManager.AccountBanned).MessageLabel3!.text);
    }

    [Fact]
    public void Opening_the_ban_notice_again_restarts_its_countdown_rather_than_running_two()
    {
        using var w = new WindowWorld();
        w.Run("UIManager.ShowBanned('Banned', '{\"ban_time\": 100, \"ban_until\": \"{1}\"}', nil, nil)");
        w.Frames(30);
        w.Run("UIManager.ShowBanned('Banned', '{\"ban_time\": 100, \"ban_until\": \"{1}\"}', nil, nil)");
        // 310 frames are 5.17 s, so one countdown takes 5 from 100 and leaves 95. Two countdowns
        // lowering the same value would leave about 90.
        w.Frames(5 * 60 + 10);
        Assert.Equal(95, w.Window<UIAccountBanned>(UIManager.AccountBanned).BannedTime);
    }

    /// <summary>
    /// Only {0} and {1} are replaced; other marks and stray braces stay as they are, where
    /// string.Format would throw. For 9 seconds {0} becomes nothing and {1} becomes 00:00:09, as
    /// often as it occurs.
    /// </summary>
    [Theory]
    [InlineData("Left {2} {1}", "Left {2} 00:00:09")]
    [InlineData("{ unbalanced {1", "{ unbalanced {1")]
    [InlineData("{0}{1}{1}", "00:00:0900:00:09")]
    public void A_countdown_format_from_outside_is_filled_by_its_two_marks_only(string format, string expected) =>
        Assert.Equal(expected, UIAccountBanned.CountdownLine(format, 9));

    /// <summary>
    /// The first case is 93784 seconds: one day leaves 7384, which is 2 hours, 3 minutes and 4
    /// seconds. The day part appears only from a full day on and is not padded, while the other
    /// parts have two digits.
    /// </summary>
    [Theory]
    [InlineData(86400 + (2 * 3600) + (3 * 60) + 4, "1d:02:03:04")]
    [InlineData(3599, "00:59:59")]
    [InlineData(59, "00:00:59")]
    [InlineData(10 * 86400, "10d:00:00:00")]
    [InlineData(0, "00:00:00")]
    public void Seconds_read_as_days_hours_minutes_and_seconds(int seconds, string expected) =>
        Assert.Equal(expected, UIAccountBanned.SecondsToTimeString(seconds));

    [Fact]
    public void The_ban_notice_s_copy_actions_name_what_to_copy_and_its_answers_close_it()
    {
        using var w = new WindowWorld();
        w.Run("UIManager.ShowBanned('Banned', " + BanRecord + ", function(ok) note('ban', ok, UIManager.IsOpen('ui_account_banned')) end, function(key) note('copy', key) end)");
        UIAccountBanned ban = w.Window<UIAccountBanned>(UIManager.AccountBanned);
        w.Frames(12); // past the scale-in

        // The copy actions pass a key that names what to copy, not the value itself, and leave the
        // notice open. Only the No button closes it, and it does so before its callback runs,
        // hence the second false in the last note.
        w.Tap(WindowWorld.Part(ban, "btn_copy2"));
        w.Tap(WindowWorld.Part(ban, "btn_copy"));
        w.Tap(WindowWorld.Part(ban, "message_label2"));
        Assert.True(UIManager.IsOpen(UIManager.AccountBanned));
        w.Tap(WindowWorld.Part(ban, "btn_no"));

        Assert.Equal(["copy player_id", "copy line_id", "copy link", "ban false false"], w.Notes);
        Assert.True(ban.IsDestroyed);
    }
}
