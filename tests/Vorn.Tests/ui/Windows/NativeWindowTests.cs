/*
 * Checks the windows that depend on native calls: the network diagnosis, its result window and the
 * support chat's frame. A script line opens a window, the window calls the desktop activity, and
 * the activity's recorded calls show what was asked of the native side. The diagnosis gets its
 * answer some frames later, so those tests step frames before they read the notes. Callbacks also
 * record whether the window was still open, which fixes the order of closing and answering.
 */
using Vorn.Core;
using Vorn.Platform;
using Vorn.UI;
using Vorn.UI.Windows;

namespace Vorn.Tests.UI.Windows;

/// <summary>The network diagnosis, its result window and the support chat's frame, with the desktop activity as the native side.</summary>
public sealed class NativeWindowTests
{
    /// <summary>
    /// The first function takes the result and the second is the close callback. They write
    /// different notes, so a test can tell which way the window ended.
    /// </summary>
    private const string Diagnosis = "UIManager.ShowAutoRepair('Checking', 'One moment', 'a.test|b.test', true, true, function(r) note('result', r, UIManager.IsOpen('ui_auto_repair')) end, function() note('closed') end)";

    [Fact]
    public void The_diagnosis_hands_the_native_answer_to_the_scripts_as_it_closes()
    {
        using var w = new WindowWorld();
        w.Run(Diagnosis);
        NativeCall ping = Assert.Single(w.Activity.CallsTo("getPingRes2"));
        Assert.Contains("a.test|b.test", ping.Args.Select(a => a.Text));

        w.Frames(2);

        Assert.Equal(["result {\"opCode\":20,\"status\":1} false"], w.Notes);
        Assert.False(UIManager.IsOpen(UIManager.AutoRepair));
    }

    [Fact]
    public void The_close_button_stops_the_diagnosis_and_calls_only_the_close_callback()
    {
        using var w = new WindowWorld();
        // The delayed answer keeps the diagnosis running while the window is closed. The 40 frames
        // after the tap outlast the delay of 30, so a late answer that still reached the scripts
        // would show up in the notes.
        w.Activity.DelayFrames = 30;
        w.Run(Diagnosis);
        w.Frame();
        w.Tap(WindowWorld.Part(w.Window<UIAutoRepair>(UIManager.AutoRepair), "Close/btn_close"));
        w.Frames(40);

        Assert.Single(w.Activity.CallsTo("shutdownPingAction"));
        Assert.Equal(["closed"], w.Notes);
    }

    [Fact]
    public void Closing_the_diagnosis_with_the_escape_flag_stops_it_and_answers_the_empty_text()
    {
        using var w = new WindowWorld();
        w.Activity.DelayFrames = 30;
        w.Run(Diagnosis);
        // The escape flag answers through the result callback and not the close callback. The
        // result is an empty text, so the expected note has two spaces in a row.
        w.Run("UIManager.Close('ui_auto_repair', true)");
        w.Frames(40);

        Assert.Single(w.Activity.CallsTo("shutdownPingAction"));
        Assert.Equal(["result  false"], w.Notes);
    }

    [Fact]
    public void The_upload_form_uploads_a_file_of_the_log_folder_after_the_diagnosis()
    {
        using var w = new WindowWorld();
        string log = Path.Combine(VORNDef.LogPath, "game_1.log");
        // Handed over as a Lua global, so a path with backslashes needs no escaping inside the
        // script text.
        w.Lua.SetGlobal("log_path", log);
        w.Run("UIManager.ShowAutoRepair('Checking', 'One moment', 'a.test', false, 'p7', log_path, false, function(r) note('result', r) end)");
        w.Frames(4);

        Assert.Equal(["p7", log], Assert.Single(w.Activity.CallsTo("upLoadGameLogFile2")).Args.Select(a => a.Text));
        // One result arrives, and it is the upload's opCode 21; the diagnosis's own answer, opCode
        // 20 in the first test, is not passed on when an upload follows.
        Assert.Equal(["result {\"opCode\":21,\"status\":1}"], w.Notes);
        Assert.False(UIManager.IsOpen(UIManager.AutoRepair));
    }

    [Fact]
    public void The_upload_of_a_file_outside_the_log_folder_is_refused_and_the_scripts_hear_it()
    {
        using var w = new WindowWorld();
        // The path is checked before anything starts, so neither the ping nor the upload is
        // called. The refusal reaches the callback while ShowAutoRepair is still running, which
        // puts its note ahead of the one for the nil return.
        w.Run("note('window', UIManager.ShowAutoRepair('Checking', 'One moment', 'a.test', false, 'p7', '/etc/passwd', false, function(r) note('result', r) end) == nil)");
        w.Frames(4);

        Assert.Empty(w.Activity.CallsTo("getPingRes2"));
        Assert.Empty(w.Activity.CallsTo("upLoadGameLogFile2"));
        Assert.Equal(["result " + VORNUtils.RefusedUpload, "window true"], w.Notes);
        Assert.False(UIManager.IsOpen(UIManager.AutoRepair));
    }

    private const string ResultRecord = """[[{"message": "Checked", "player_id": "ID", "player_id_v": "4711", "castle_level": "Castle", "castle_level_v": "12", "yes_text": "Done", "no_text": "Again"}]]""";

    /// <summary>
    /// The yes button sits at -225 and the no button at 225; Arabic swaps the signs and keeps the
    /// distance.
    /// </summary>
    [Theory]
    [InlineData(false, -225f, 225f)]
    [InlineData(true, 225f, -225f)]
    public void The_two_button_result_places_its_buttons_mirrored_in_arabic(bool arabic, float yesX, float noX)
    {
        using var w = new WindowWorld();
        // Must be set before the window opens, since the positions are read right after the
        // opening.
        VORNCore.IsArabic = arabic;
        w.Run("UIManager.ShowAutoRepairRes('Result', " + ResultRecord + ", function() note('yes') end, function() note('no') end, nil)");
        UIAutoRepairRes window = w.Window<UIAutoRepairRes>(UIManager.AutoRepairRes);
        Assert.Equal(yesX, window.YesButton!.Transform.LocalPosition.X);
        Assert.Equal(noX, window.NoButton!.Transform.LocalPosition.X);
        Assert.Equal("12", window.CastleLevelLabel2!.text);
    }

    [Fact]
    public void The_result_window_s_no_and_copy_actions_keep_it_and_yes_closes_it_first()
    {
        using var w = new WindowWorld();
        w.Run("UIManager.ShowAutoRepairRes('Result', " + ResultRecord + ", function() note('yes', UIManager.IsOpen('ui_auto_repair_res')) end, function() note('no') end, function(key) note('copy', key) end)");
        UIAutoRepairRes window = w.Window<UIAutoRepairRes>(UIManager.AutoRepairRes);
        w.Frame();

        // No and both copy actions leave the window up, so all of them can be tapped in one
        // opening. Yes comes last because it closes the window, and its note shows the window gone
        // before the callback ran.
        w.Tap(window.NoButton!.GameObject);
        w.Tap(WindowWorld.Part(window, "btn_copy"));
        w.Tap(WindowWorld.Part(window, "message_label3"));
        Assert.True(UIManager.IsOpen(UIManager.AutoRepairRes));
        w.Tap(window.YesButton!.GameObject);

        Assert.Equal(["no", "copy copy", "copy link", "yes false"], w.Notes);
    }

    /// <summary>
    /// View height and top add up to the screen height: 2226 + 114 = 2340 and 1524 + 76 = 1600. The
    /// top scales with the width, as 114 * 720 / 1080 = 76.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 2226, 114)]
    [InlineData(720, 1600, 1524, 76)]
    public void The_chat_frame_sizes_the_native_view_under_its_title_once_in_a_run(int width, int height, int viewHeight, int top)
    {
        using var w = new WindowWorld(width: width, height: height);
        w.Run("UIManager.SetGmChat('hello')");
        UISdkChat chat = w.Window<UISdkChat>(UIManager.SdkChat);
        Assert.Equal(UISdkChat.Title, chat.TitleLabel!.text);
        NativeCall sized = Assert.Single(w.Activity.CallsTo("initGMChatSystem"));
        Assert.Equal([width, viewHeight, top], sized.Args.Take(3).Select(a => (int)a.Integer));
        Assert.Equal(["hello"], Assert.Single(w.Activity.CallsTo("showGMChatView")).Args.Select(a => a.Text));

        // The second opening shows the view again without sizing it again. Closing from the script
        // does not hide the native view, whereas the close button in the next test does.
        w.Run("UIManager.Close('ui_chat_sdk_window') UIManager.SetGmChat('again')");
        Assert.Single(w.Activity.CallsTo("initGMChatSystem"));
        Assert.Equal(2, w.Activity.CallsTo("showGMChatView").Length);
        Assert.Empty(w.Activity.CallsTo("hideGMChatView"));
    }

    /// <summary>
    /// The view gets the error as it is and a second text made from it. In "(e:42)" the brackets
    /// are dropped, while "(42)" has no "e:" and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("failed (e:42)", "failed e:42")]
    [InlineData("failed (42)", "failed (42)")]
    public void The_chat_with_a_player_passes_the_error_and_its_code_and_the_close_button_hides_the_view(string error, string code)
    {
        using var w = new WindowWorld();
        w.Lua.SetGlobal("error_text", error);
        w.Run("UIManager.SetGmChat(error_text, 'p7', 'Rex', '#7')");
        Assert.Equal(["p7", "Rex", "#7"], Assert.Single(w.Activity.CallsTo("setPlayerInfo")).Args.Select(a => a.Text));
        Assert.Equal([error, code], Assert.Single(w.Activity.CallsTo("showGMChatView")).Args.Select(a => a.Text));
        w.Frame();

        w.Tap(WindowWorld.Part(w.Window<UISdkChat>(UIManager.SdkChat), "TitleBar/Close/btn_close"));

        Assert.Single(w.Activity.CallsTo("hideGMChatView"));
        Assert.False(UIManager.IsOpen(UIManager.SdkChat));
    }
}
