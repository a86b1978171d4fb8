/*
 * Checks the rules by which the window manager opens, reuses and closes windows, mostly through
 * the UIManager library that scripts see. The manager keeps one entry per window name: opening a
 * name again returns the same window, and closing clears the entry so that the next opening makes
 * a new one. Tests open windows by script, close them by button, by name or all at once, then
 * compare the notes left by callbacks with what is still open. The rest cover failing callbacks,
 * missing templates, unknown names and wrong argument counts.
 */
using Vorn.Engine;
using Vorn.UI;
using Vorn.UI.Windows;

namespace Vorn.Tests.UI.Windows;

/// <summary>The window manager through the scripts' UIManager library: one window per name, closing one or all, and what bad input leaves.</summary>
public sealed class WindowManagerTests
{
    /// <summary>
    /// Answering and closing write different notes, so a test can tell which callback ran, if any.
    /// </summary>
    private const string TwoButtonAlert = "UIManager.ShowAlert('Title', 'Message', 'Yes', 'No', true, function(ok) note('answer', ok) end, function() note('closed') end)";

    [Fact]
    public void The_start_shows_the_splash_for_one_frame_and_leaves_the_loading_window_open()
    {
        // The script passed in runs while the world is being built, so its note is there before
        // the first frame and shows that the loading window is already open by then.
        using var w = new WindowWorld("note('main', UIManager.IsOpen('ui_loading'))");
        Assert.Equal(["main true"], w.Notes);
        w.Frame();
        Assert.False(UIManager.IsOpen(UIManager.Splash));
        Assert.True(UIManager.IsOpen(UIManager.Loading));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_splash_logs_its_login_stage_in_the_start_and_a_soft_restart_opens_a_new_loading_window_without_it()
    {
        using var w = new WindowWorld();
        // Reads the recorded calls anew at each use, so the second comparison sees the whole list
        // since the start and not only what the restart added.
        int[] Stages() => [.. w.Activity.CallsTo("logGameLoginEvent").Select(c => (int)c[1].Integer)];
        Assert.Equal([-15, -14, -5, 1, 2, 4, 5], Stages());
        UILoading first = w.Window<UILoading>(UIManager.Loading);
        w.Run("UIManager.ShowTip('before the restart')");

        // Only sets a flag; the restart itself happens in the following frame. It adds five stages
        // after the first seven: -5 and 5 occur again, while 1, 2 and 4 do not.
        w.Run("VORNApp.NeedRestart = true");
        w.Frame();

        Assert.Equal([-15, -14, -5, 1, 2, 4, 5, 400, 401, -5, 404, 5], Stages());
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, w.Window<UILoading>(UIManager.Loading));
        Assert.False(UIManager.IsOpen(UIManager.Tip) || UIManager.IsOpen(UIManager.Splash));
    }

    [Fact]
    public void Opening_a_window_again_keeps_the_one_window_with_the_second_call_s_texts_and_only_its_callbacks()
    {
        using var w = new WindowWorld();
        // Kept in a Lua global, since a local would be gone by the next Run, where the two
        // returned windows are compared.
        w.Run("first = UIManager.ShowAlert('One', 'First', 'Y1', 'N1', false, function(ok) note('first', ok) end)");
        w.Run("second = UIManager.ShowAlert('Two', 'Second', 'Y2', 'N2', false, function(ok) note('second', ok) end)");
        w.Run("note('same', first == second)");
        UIAlert alert = w.Window<UIAlert>(UIManager.Alert);
        // Counts the windows that exist and not the manager's entries, so a second alert that the
        // manager had lost track of would be found too.
        Assert.Single(w.AllWindows, b => b is UIAlert);
        Assert.Equal("Second", alert.MessageLabel!.text);

        w.Tap(WindowWorld.Part(alert, "btn_yes"));

        Assert.Equal(["same true", "second true"], w.Notes);
        Assert.False(UIManager.IsOpen(UIManager.Alert));
    }

    [Fact]
    public void Closing_one_window_by_its_button_leaves_the_others_open()
    {
        using var w = new WindowWorld();
        w.Run("UIManager.ShowTip('a tip')");
        w.Run("UIManager.ShowBanned('Banned', '{\"ban_time\": 30}', function(ok) note('ban', ok) end, nil)");
        w.Run(TwoButtonAlert);
        w.Frame();

        w.Tap(WindowWorld.Part(w.Window<UIAlert>(UIManager.Alert), "Close/btn_close"));

        Assert.Equal(["closed"], w.Notes);
        Assert.False(UIManager.IsOpen(UIManager.Alert));
        Assert.True(UIManager.IsOpen(UIManager.Tip));
        Assert.True(UIManager.IsOpen(UIManager.AccountBanned));
        Assert.True(UIManager.IsOpen(UIManager.Loading));
    }

    /// <summary>
    /// A null expectation means no note at all. With the flag the alert answers false through its
    /// answer callback; the close callback stays silent in all three cases, as it belongs to the
    /// close button.
    /// </summary>
    [Theory]
    [InlineData("UIManager.Close('ui_alert', true)", "answer false")]
    [InlineData("UIManager.Close('ui_alert')", null)]
    [InlineData("UIManager.Close('ui_alert', false)", null)]
    public void Closing_with_the_escape_flag_answers_no_and_without_it_calls_nothing(string close, string? expected)
    {
        using var w = new WindowWorld();
        w.Run(TwoButtonAlert);
        w.Run(close);
        Assert.Equal(expected is null ? [] : [expected], w.Notes);
        Assert.False(UIManager.IsOpen(UIManager.Alert));
    }

    [Fact]
    public void A_callback_that_fails_while_the_manager_closes_its_window_leaves_no_window_behind()
    {
        using var w = new WindowWorld();
        // Opened from C# and not from a script, so that the exception reaches the test directly
        // through Close.
        UIAlert alert = UIManager.ShowAlert("T", "M", "Y", "N", false, _ => throw new InvalidOperationException("the answer failed"))!;

        Assert.Throws<InvalidOperationException>(() => UIManager.Close(UIManager.Alert, esc: true));

        // The exception goes on to the caller, yet the window is destroyed and its entry cleared.
        // The last check matters most: an entry left behind would block every later alert.
        Assert.True(alert.IsDestroyed);
        Assert.False(UIManager.IsOpen(UIManager.Alert));
        Assert.NotNull(UIManager.ShowAlert("T", "again", "Y", "N", false, null));
    }

    [Fact]
    public void An_alert_opened_from_the_answer_callback_is_a_new_window_that_stays()
    {
        using var w = new WindowWorld();
        // The first alert is closed and its entry cleared before the callback runs, as "first
        // false false" shows. Were the callback run earlier, the inner call would reuse the
        // closing window and the second message would vanish with it.
        w.Run("""
            UIManager.ShowAlert('One', 'First', 'Yes', 'No', false, function(ok)
                note('first', ok, UIManager.IsOpen('ui_alert'))
                UIManager.ShowConfirmAlert('Two', 'Second', 'OK', false, function(ok2) note('second', ok2) end)
            end)
            """);
        UIAlert first = w.Window<UIAlert>(UIManager.Alert);
        w.Tap(WindowWorld.Part(first, "btn_no"));

        Assert.True(first.IsDestroyed);
        UIAlert second = w.Window<UIAlert>(UIManager.Alert);
        Assert.False(second.IsDestroyed);
        Assert.Equal("Second", second.MessageLabel!.text);
        Assert.Equal(["first false false"], w.Notes);
    }

    [Fact]
    public void CloseAll_during_the_opening_animation_destroys_every_window_and_calls_nothing_later()
    {
        using var w = new WindowWorld();
        w.Run(TwoButtonAlert);
        w.Run("UIManager.ShowTip('a tip')");
        // One frame puts the opening animation strictly between its start and its end, the state
        // in which CloseAll is to be tried.
        w.Frame();
        UIAlert alert = w.Window<UIAlert>(UIManager.Alert);
        UITweener opening = Assert.Single(alert.GetComponentsInChildren<UITweener>(true));
        Assert.True(opening.Enabled && opening.tweenFactor is > 0f and < 1f, "the alert is still coming in: " + opening.tweenFactor);
        UITip tip = w.Window<UITip>(UIManager.Tip);

        w.Run("UIManager.CloseAll()");

        Assert.True(alert.IsDestroyed && tip.IsDestroyed);
        // CloseAll takes the loading window as well, not just those opened by scripts here. It
        // runs no callbacks, so the pending answer and close functions leave no note.
        Assert.False(UIManager.IsOpen(UIManager.Alert) || UIManager.IsOpen(UIManager.Tip) || UIManager.IsOpen(UIManager.Loading));
        w.Frames(180); // past the tip's two seconds
        Assert.Empty(w.Notes);
        Assert.Empty(w.Errors);

        // a window opened afterwards is new and comes in from the start
        w.Run(TwoButtonAlert);
        UIAlert again = w.Window<UIAlert>(UIManager.Alert);
        Assert.NotSame(alert, again);
        Assert.True(Assert.Single(again.GetComponentsInChildren<UITweener>(true)).tweenFactor < 0.01f);
    }

    [Fact]
    public void A_window_destroyed_by_other_means_is_not_open_and_not_reopened_until_it_is_closed()
    {
        using var w = new WindowWorld();
        w.Run("tip = UIManager.ShowTip('one')");
        // Destroys the object without telling the manager, which keeps its entry. IsOpen then
        // reports false, but ShowTip gives nil until Close removes the stale entry.
        w.Run("Engine.GameObject.DestroyImmediate(tip.gameObject)");
        Assert.False(UIManager.IsOpen(UIManager.Tip));
        w.Run("note('again', UIManager.ShowTip('two') == nil)");
        w.Run("UIManager.Close('ui_tip')");
        w.Run("note('after close', UIManager.ShowTip('three') ~= nil)");
        Assert.Equal(["again true", "after close true"], w.Notes);
        Assert.Equal("three", w.Window<UITip>(UIManager.Tip).MessageLabel!.text);
    }

    /// <summary>Each opening operation of a window without a template: logged, nothing registered, and its callback told what closing unanswered would tell it.</summary>
    [Theory]
    [InlineData("ui_alert", "UIManager.ShowAlert('T', 'M', 'Y', 'N', true, function(ok) note('answer', ok) end)", "answer false")]
    [InlineData("ui_alert", "UIManager.ShowConfirmAlert('T', 'M', 'Y', true, nil, function() note('closed') end)", "closed")]
    [InlineData("ui_account_banned", "UIManager.ShowBanned('T', '{}', function(ok) note('ban', ok) end, nil)", "ban false")]
    [InlineData("ui_auto_repair", "UIManager.ShowAutoRepair('T', 'M', 'a.test', false, true, function(r) note('result', '[' .. r .. ']') end)", "result []")]
    [InlineData("ui_auto_repair_res", "UIManager.ShowAutoRepairRes('T', '{}', function() note('yes') end, function() note('no') end, nil)", "yes")]
    [InlineData("ui_ko_inform", "UIManager.ShowKoInform(function() note('informed') end)", "informed")]
    [InlineData("ui_update_announce", "UIManager.ShowUpdateAnnounce('T', 'M', 'Textures/UI/update_banner', 'OK', function() note('updated') end)", "updated")]
    [InlineData("ui_login_window", "UIManager.SetLogin()", "sdk {\"opCode\":100003}")]
    public void A_window_whose_template_is_missing_is_logged_opens_nothing_and_tells_the_callback(string name, string open, string told)
    {
        // The handler is needed for the login case, which has no callback of its own and reports
        // through the SDK. The diagnosis case puts brackets around its result so that an empty
        // text can be seen as "[]".
        using var w = new WindowWorld("VORNSDK.Instance:AddSdkCallBack(function(text) note('sdk', text) end)", missingTemplates: true);
        // Lua evaluates the opening call before it calls note, so a callback told during the
        // opening writes its note first. This order proves that the caller hears of the failure
        // before the nil comes back.
        w.Run("note('window', " + open + " == nil)");
        w.Frame();

        Assert.Equal([told, "window true"], w.Notes);
        Assert.False(UIManager.IsOpen(name));
        Assert.Contains(w.Errors, e => e.Contains("window " + name, StringComparison.Ordinal));
        // Looks among all existing windows by the start of their names, so a half-made object that
        // was never registered would be found as well.
        Assert.DoesNotContain(w.AllWindows, b => b.GameObject.Name.StartsWith(name, StringComparison.Ordinal));
    }

    /// <summary>
    /// An unknown name, one that tries to climb out of the template folder to a real window, and an
    /// empty one all give nil and a logged error.
    /// </summary>
    [Theory]
    [InlineData("ui_nothing_here")]
    [InlineData("../Asset/ui_alert")]
    [InlineData("")]
    public void OpenUIComponent_of_a_name_that_has_no_window_gives_none(string name)
    {
        using var w = new WindowWorld();
        w.Run("note(UIManager.OpenUIComponent('" + name + "') == nil)");
        Assert.Equal(["true"], w.Notes);
        Assert.Contains(w.Errors, e => e.Contains("UIManager", StringComparison.Ordinal));
        Assert.False(UIManager.IsOpen(name));
    }

    [Fact]
    public void OpenUIComponent_opens_any_window_template_without_its_initialiser()
    {
        using var w = new WindowWorld();
        // The returned value is the game object and not the window component, hence go.name. The
        // window is registered and placed at the common depth even though no initialiser ran.
        w.Run("go = UIManager.OpenUIComponent('ui_tip') note(go.name, UIManager.IsOpen('ui_tip'))");
        Assert.Equal(["ui_tip true"], w.Notes);
        Assert.Equal(UIManager.WindowZ, w.Window<UITip>(UIManager.Tip).Transform.LocalPosition.Z);
    }

    /// <summary>
    /// Each argument list has a length that matches no form of its function, either between two
    /// forms, too long or too short.
    /// </summary>
    [Theory]
    [InlineData("ShowAlert", "'T', 'M', 'Y', 'N', true")]
    [InlineData("ShowConfirmAlert", "'T', 'M', 'Y', true")]
    [InlineData("ShowAutoRepair", "'T', 'M', 'u', true, true")]
    [InlineData("ShowAutoRepairRes", "'T', '{}', nil")]
    [InlineData("Close", "'ui_tip', true, 3")]
    [InlineData("SetLoadingProgress", "")]
    [InlineData("SetGmChat", "'e', 'p'")]
    public void A_count_of_arguments_that_fits_no_form_is_refused_by_name(string function, string arguments)
    {
        using var w = new WindowWorld();
        // pcall takes the function and its arguments as separate values, so the comma is added
        // only when there are arguments. It turns the raised error into a false and a message,
        // which note joins into one line.
        w.Run("local ok, err = pcall(UIManager." + function + (arguments.Length > 0 ? ", " : "") + arguments + ") note(ok, err)");
        string result = Assert.Single(w.Notes);
        Assert.StartsWith("false ", result, StringComparison.Ordinal);
        Assert.Contains("invalid arguments to method: UIManager." + function, result, StringComparison.Ordinal);
    }

    [Fact]
    public void The_loading_setters_do_nothing_once_the_loading_window_is_closed()
    {
        using var w = new WindowWorld();
        UILoading loading = w.Window<UILoading>(UIManager.Loading);
        // All three setters run after the closing in one script: they must neither raise an error
        // nor bring the loading window back.
        w.Run("UIManager.Close('ui_loading') UIManager.SetLoadingProgress(0.5, true) UIManager.SetLoadingMessage('m') UIManager.SetLoadingBottomActive(false)");
        Assert.True(loading.IsDestroyed);
        Assert.False(UIManager.IsOpen(UIManager.Loading));
        Assert.Empty(w.Errors);
    }
}
