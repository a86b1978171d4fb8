/*
 * Runs the demo headless and checks what the player sees: start-up, the menu's windows, the
 * clipboard, the network check and the reload. Each test builds a DemoRun over its own temporary
 * folder, steps it by frames and then reads three things: the static UIManager for open windows,
 * the scene objects for their texts, and the run's printed lines and errors. Tests about the start
 * build the run themselves so they can watch the loading window, while the others go through
 * Started, because the menu is tapped only after that window has closed.
 */
using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Platform;
using Vorn.UI;
using Vorn.UI.Windows;

namespace Vorn.Client.Tests;

/// <summary>The demo's start through the system windows, headless over the repository's content: the splash, the loading window while the demo loads, then the first screen.</summary>
public sealed class DemoWindowsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so no two of
    /// them share this folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-windows-").FullName;

    /// <summary>
    /// Runs after the test method has returned, so its "using" run is already disposed when the
    /// folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_start_shows_the_splash_then_the_loading_window_filling_while_the_demo_loads_then_the_first_screen()
    {
        using var run = new DemoRun(_root);
        // Read only after the run is built, since the recorded calls are looked up on the activity
        // that is current by then.
        var activity = (DesktopActivity)PlatformContext.Current.Activity!;
        Assert.Contains(activity.CallsTo("logGameLoginEvent"), c => c.Args.Any(a => a.Text is { } t && t.Contains("UISplash", StringComparison.Ordinal)));
        // By the time the DemoRun constructor returns, the splash has come and gone, so only the
        // recorded login event can prove that it was shown.
        Assert.False(UIManager.IsOpen(UIManager.Splash));

        UILoading loading = run.Find(UIManager.Loading).GetComponent<UILoading>()!;
        Assert.Equal("v" + run.Engine.Application.Version, loading.VersionLabel!.text);
        var bar = new List<float>();
        run.FramesUntil(() =>
        {
            // The window can be destroyed during the very frame that ends the wait, so the bar is
            // sampled only while the component is alive.
            if (!loading.IsDestroyed)
            {
                bar.Add(loading.ProgressBar!.value);
            }

            return !UIManager.IsOpen(UIManager.Loading);
        }, limit: 120);

        // Without a minimum number of samples, the order check below would pass on an empty or
        // one-element list.
        Assert.True(bar.Count > 10, "the loading window shows for a while: " + bar.Count + " frames");
        // Equal to its own sorted copy means that the bar never moves backwards; frames on which
        // it stands still are allowed.
        Assert.Equal(bar.Order(), bar);
        Assert.True(bar[^1] > 0.99f, "the bar is full before the window closes: " + bar[^1]);
        string printed = run.Printed;
        foreach (string step in new[] { "screens", "textures", "world", "dinosaur" })
        {
            Assert.Contains("demo loading: " + step + " ready", printed, StringComparison.Ordinal);
        }

        Assert.Contains("demo loading: the loading window is closed, the first screen shows", printed, StringComparison.Ordinal);
        Assert.True(run.Find("DemoScreen").ActiveInHierarchy);
        Assert.True(run.Find("WindowsMenu").ActiveInHierarchy);
        Assert.Empty(run.Errors);
    }

    /// <summary>Each button of the demo's menu and the window it opens.</summary>
    public static TheoryData<string, string> MenuButtons => new()
    {
        { "Alert", UIManager.Alert }, { "Confirm", UIManager.Alert }, { "Tip", UIManager.Tip }, { "Update", UIManager.UpdateAnnounce },
        { "Ban", UIManager.AccountBanned }, { "Notice", UIManager.KoInform }, { "Login", UIManager.Login }, { "PC Login", UIManager.PcLogin },
        { "Chat", UIManager.SdkChat }, { "Diagnosis", UIManager.AutoRepair }, { "Result", UIManager.AutoRepairRes },
    };

    /// <summary>
    /// Every row starts a fresh demo, so a window left open by one button can't satisfy the check
    /// of another. Alert and Confirm share one window, so for these two rows only its opening is
    /// told, not which variant shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenuButtons))]
    public void Each_button_of_the_demo_s_menu_opens_its_window(string button, string window)
    {
        using var run = Started();
        Tap(run, run.Find("WindowsMenu").Transform.Find(button)!.GameObject);
        Assert.True(UIManager.IsOpen(window), button + " opens " + window);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_alert_of_the_menu_answers_the_demo_and_close_all_takes_every_window_down()
    {
        using var run = Started();
        GameObject menu = run.Find("WindowsMenu");
        Tap(run, menu.Transform.Find("Alert")!.GameObject);
        // The "no" button has two effects checked here: the demo's callback prints false, and the
        // window closes itself.
        Tap(run, run.Find(UIManager.Alert).Transform.Find("btn_no")!.GameObject);
        Assert.Contains("demo windows: the alert answers false", run.Printed, StringComparison.Ordinal);
        Assert.False(UIManager.IsOpen(UIManager.Alert));

        Tap(run, menu.Transform.Find("Tip")!.GameObject);
        Tap(run, menu.Transform.Find("Chat")!.GameObject);
        // Both must be open at once, otherwise CloseAll would be tried on a single window only.
        Assert.True(UIManager.IsOpen(UIManager.Tip) && UIManager.IsOpen(UIManager.SdkChat));
        UIManager.CloseAll();
        Assert.False(UIManager.IsOpen(UIManager.Tip) || UIManager.IsOpen(UIManager.SdkChat));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_loading_window_s_text_says_where_its_bar_stands_on_every_frame()
    {
        using var run = new DemoRun(_root);
        UILoading loading = run.Find(UIManager.Loading).GetComponent<UILoading>()!;
        var seen = new List<(string Text, float Bar)>();
        run.FramesUntil(() =>
        {
            if (!loading.IsDestroyed)
            {
                seen.Add((loading.ProgressLabel!.text, loading.ProgressBar!.value));
            }

            return !UIManager.IsOpen(UIManager.Loading);
        }, limit: 120);

        // At least one sample has to lie well between empty and full, so that the comparison below
        // isn't made at the ends alone.
        Assert.Contains(seen, s => s.Bar is > 0.2f and < 0.8f);
        Assert.All(seen, s =>
        {
            // The text must be a whole number before its percent sign, as int.Parse throws on a
            // fraction.
            int said = int.Parse(s.Text.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
            // One point of tolerance accepts rounding either way: a bar at 0.425 is 42.5, so both
            // "42%" and "43%" pass.
            Assert.True(Math.Abs(said - (s.Bar * 100)) <= 1, $"the text says {s.Text} while the bar stands at {s.Bar:0.000}");
        });
    }

    /// <summary>
    /// The ban notice has two copy buttons with different texts, so each gets its own row to catch
    /// a mix-up between them.
    /// </summary>
    [Theory]
    [InlineData("Ban", UIManager.AccountBanned, "btn_copy2", "4711")]
    [InlineData("Ban", UIManager.AccountBanned, "btn_copy", "vorn-valley-support")]
    [InlineData("Result", UIManager.AutoRepairRes, "btn_copy", "a.vorn.test 18 ms, b.vorn.test 22 ms (player 4711, valley 7)")]
    public void A_copy_button_of_a_window_puts_its_text_on_the_clipboard(string menuButton, string window, string copyButton, string copied)
    {
        using var run = Started();
        Tap(run, run.Find("WindowsMenu").Transform.Find(menuButton)!.GameObject);
        // the ban notice scales in first
        run.Frames(30);
        Tap(run, run.Find(window).Transform.Find(copyButton)!.GameObject);

        Assert.Equal(copied, run.Engine.Clipboard.GetText());
        Assert.Contains("\"" + copied + "\" is on the clipboard", run.Printed, StringComparison.Ordinal);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_network_check_window_stays_while_the_check_runs_and_closes_with_its_answer()
    {
        using var run = Started();
        Tap(run, run.Find("WindowsMenu").Transform.Find("Diagnosis")!.GameObject);

        // Stops ten frames short of the check's length, where the window must still be open. The
        // 30 frames allowed next reach 20 past that length, which leaves room for the answer and
        // the closing.
        run.Frames(ClientMain.NetworkCheckFrames - 10);
        Assert.True(UIManager.IsOpen(UIManager.AutoRepair), "the check's window shows while it runs");
        run.FramesUntil(() => !UIManager.IsOpen(UIManager.AutoRepair), limit: 30);
        Assert.Contains("demo windows: the network check reports {\"opCode\":20,\"status\":1}", run.Printed, StringComparison.Ordinal);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_reload_button_takes_the_dinosaur_away_at_once_and_the_screen_says_why()
    {
        using var run = Started();
        UILabel note = run.Find("Cycle Note").GetComponent<UILabel>()!;
        // The note has to start out empty, so that the text found after the tap can only come from
        // the reload.
        Assert.Equal("", note.text);
        Assert.Equal("Reload", run.Find("DemoScreen").Transform.Find("Hatch Button/Label")!.GetComponent<UILabel>()!.text);
        Assert.Equal("The valley", run.Find("DemoScreen").Transform.Find("Header/Title")!.GetComponent<UILabel>()!.text);

        Tap(run, run.Find("DemoScreen").Transform.Find("Hatch Button")!.GameObject);
        run.Frames(2);

        // The dinosaur must be gone within two frames of the tap, well before the reload brings it
        // back.
        Assert.Null(GameObject.Find("Dino"));
        Assert.StartsWith("Reloading: the dinosaur and the crest gave their assets back", note.text, StringComparison.Ordinal);
        Assert.Contains("demo facade: the reload starts at the button", run.Printed, StringComparison.Ordinal);
        // The object's return marks the end of the reload, and the note must be empty again by
        // then.
        run.FramesUntil(() => GameObject.Find("Dino") is not null, limit: 200);
        Assert.Equal("", note.text);
        Assert.Empty(run.Errors);
    }

    /// <summary>The demo once its loading window has closed.</summary>
    private DemoRun Started()
    {
        // The caller owns the returned run and disposes of it with "using".
        var run = new DemoRun(_root);
        run.FramesUntil(() => !UIManager.IsOpen(UIManager.Loading), limit: 120);
        return run;
    }

    private static void Tap(DemoRun run, GameObject target) => run.Tap(target);
}
