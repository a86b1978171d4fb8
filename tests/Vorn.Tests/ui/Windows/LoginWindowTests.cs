/*
 * Drives the login chooser, the PC login window and the Korean notice through script lines run in
 * a WindowWorld made anew for each test. A script opens the window, the test steps frames and taps
 * parts, and callbacks write notes whose text and order are then compared. What the chooser keeps
 * between openings is read from the engine prefs, so a test that needs an earlier record or a
 * language sets it before opening the window.
 */
using System.Text.Json.Nodes;
using Vorn.Core;
using Vorn.UI;
using Vorn.UI.Windows;

namespace Vorn.Tests.UI.Windows;

/// <summary>The login chooser, the PC login window and the Korean notice, with the desktop activity's journal as the native side.</summary>
public sealed class LoginWindowTests
{
    private const string SdkNotes = "VORNSDK.Instance:AddSdkCallBack(function(text) note('sdk', text) end)";

    /// <summary>
    /// Gives "object name:sprite name" for the active children in grid order, so a comparison
    /// checks the order of the buttons as well as which ones show. Inactive children are skipped,
    /// as the grid may hold buttons that the language does not offer.
    /// </summary>
    private static string[] ButtonNames(UILogin login)
    {
        var names = new List<string>();
        for (int i = 0; i < login.UiGrid!.Transform.ChildCount; i++)
        {
            Vorn.Engine.Scene.GameObject child = login.UiGrid.Transform.GetChild(i).GameObject;
            if (child.ActiveSelf)
            {
                names.Add(child.Name + ":" + child.Transform.Find("button_sprite")!.GameObject.GetComponent<UISprite>()!.spriteName);
            }
        }

        return [.. names];
    }

    [Theory]
    [InlineData("en_us", new[] { "2:google_icon", "1:facebook" })]
    [InlineData("ja_jp", new[] { "2:google_icon", "5:line", "6:twitter", "1:facebook" })]
    [InlineData("ru_ru", new[] { "2:google_icon", "1:facebook", "7:vk" })]
    [InlineData("pl_pl", new[] { "2:google_icon", "1:facebook" })]
    public void The_chooser_offers_the_providers_of_the_game_language_named_by_their_login_types(string language, string[] expected)
    {
        using var w = new WindowWorld();
        // Set before the window opens, because the buttons are read straight after the opening
        // with no frame between.
        CoreContext.Current.Startup.GameLang = language;
        w.Run("UIManager.SetLogin()");
        Assert.Equal(expected, ButtonNames(w.Window<UILogin>(UIManager.Login)));
    }

    [Fact]
    public void A_provider_button_starts_its_native_login_whose_answer_is_stored_and_closes_the_chooser()
    {
        using var w = new WindowWorld(SdkNotes);
        w.Run("UIManager.SetLogin()");
        UILogin login = w.Window<UILogin>(UIManager.Login);
        w.Frames(12);

        w.Tap(WindowWorld.Part(login, "Grid/2"));
        w.Frames(2);

        Assert.Single(w.Activity.CallsTo("googleLogin"));
        Assert.False(UIManager.IsOpen(UIManager.Login));
        // With nothing stored the default is an empty text, which the JSON parser rejects, so a
        // missing record fails the test too.
        string stored = CoreContext.Current.EnginePrefs.GetString(UILogin.LoginInfoKey, "");
        Assert.Equal(1, JsonNode.Parse(stored)!["opCode"]!.GetValue<int>());
        Assert.Contains(w.Notes, n => n.StartsWith("sdk {\"opCode\":1,", StringComparison.Ordinal));
    }

    [Fact]
    public void The_close_button_tells_the_scripts_and_stores_the_usage_record()
    {
        using var w = new WindowWorld(SdkNotes);
        // An answer of opCode 2 leaves the chooser open, unlike opCode 1 in the test above, so two
        // providers can be tapped in one window.
        w.Activity.LoginAnswer = _ => "{\"opCode\":2}";
        // The starting counts make each change visible: openTimes goes from 2 to 3, closeTimes
        // from 1 to 2, and clickedTps grows from empty to "|1|2" in tapping order.
        CoreContext.Current.EnginePrefs.SetString(UILogin.RecordInfo.PrefKey, "{\"playerID\": 7, \"openTimes\": 2, \"closeTimes\": 1, \"clickedTps\": \"\"}");
        w.Run("UIManager.SetLogin()");
        w.Run("UIManager.SetLogin()"); // opened twice: one handler, one opening counted
        UILogin login = w.Window<UILogin>(UIManager.Login);
        w.Frames(12);

        w.Tap(WindowWorld.Part(login, "Grid/1"));
        w.Tap(WindowWorld.Part(login, "Grid/2"));
        Assert.True(UIManager.IsOpen(UIManager.Login));
        w.Tap(WindowWorld.Part(login, "Close/btn_close"));
        w.Activity.Send("BeCallFunc", "{\"opCode\":1}");
        w.Frames(2);

        // The suffix filter keeps the provider calls and drops others such as logGameLoginEvent,
        // which ends in "Event".
        Assert.Equal(["fbLogin", "googleLogin"], w.Activity.Calls.Where(c => c.Method.EndsWith("Login", StringComparison.Ordinal)).Select(c => c.Method));
        // One note for each of the two provider answers, then 100003 from the close button, then
        // the answer sent by hand, which the script's own handler still hears.
        Assert.Equal(["sdk {\"opCode\":2}", "sdk {\"opCode\":2}", "sdk {\"opCode\":100003}", "sdk {\"opCode\":1}"], w.Notes);
        JsonNode record = JsonNode.Parse(CoreContext.Current.EnginePrefs.GetString(UILogin.RecordInfo.PrefKey, ""))!;
        Assert.Equal("""{"playerID":7,"openTimes":3,"closeTimes":2,"clickedTps":"|1|2"}""", record.ToJsonString());
        // the chooser's own handler went with its close button: the later login answer is not stored
        Assert.Equal("", CoreContext.Current.EnginePrefs.GetString(UILogin.LoginInfoKey, ""));
    }

    [Fact]
    public void The_pc_login_window_reports_the_chosen_button_by_its_name_and_stays()
    {
        using var w = new WindowWorld();
        w.Run("""UIManager.SetPcLogin('Play', '{"guest": {"icon": "apple", "name": "Guest"}, "mail": {"icon": "google_icon", "name": "Mail"}}', function(name) note('chosen', name) end)""");
        UIPcLogin window = w.Window<UIPcLogin>(UIManager.PcLogin);
        Assert.Equal(["guest", "mail"], window.Buttons.Select(b => b.Name));
        // The product is taken before the cast, so a fractional cell height loses its fraction
        // once for the sum and not once for each row.
        Assert.Equal(UIPcLogin.BaseHeight + (int)(2 * window.uiGrid!.cellHeight), window.spBg!.height);
        w.Frame();

        // Buttons follow the order of the JSON keys, so index 1 is "mail"; the callback gets that
        // key and not the shown name "Mail".
        w.Tap(window.Buttons[1]);

        Assert.Equal(["chosen mail"], w.Notes);
        Assert.True(UIManager.IsOpen(UIManager.PcLogin));
    }

    [Fact]
    public void A_pc_login_description_that_is_no_json_makes_no_buttons()
    {
        using var w = new WindowWorld();
        // The window still opens on unreadable text; with zero rows the background keeps its base
        // height.
        w.Run("UIManager.SetPcLogin('Play', '{not json', nil)");
        UIPcLogin window = w.Window<UIPcLogin>(UIManager.PcLogin);
        Assert.Empty(window.Buttons);
        Assert.Equal(UIPcLogin.BaseHeight, window.spBg!.height);
    }

    [Fact]
    public void The_korean_notice_calls_back_in_its_91st_frame_and_closes_in_the_next()
    {
        using var w = new WindowWorld();
        w.Run("UIManager.ShowKoInform(function() note('informed', UIManager.IsOpen('ui_ko_inform')) end)");
        w.Frames(90);
        Assert.Empty(w.Notes);
        w.Frame();
        Assert.Equal(["informed true"], w.Notes);
        Assert.True(UIManager.IsOpen(UIManager.KoInform));
        // Callback and closing fall in separate frames: 90 silent ones, the note in the 91st with
        // the window still open, the closing in the 92nd. The last check shows that closing does
        // not call back a second time.
        w.Frame();
        Assert.False(UIManager.IsOpen(UIManager.KoInform));
        Assert.Equal(["informed true"], w.Notes);
    }
}
