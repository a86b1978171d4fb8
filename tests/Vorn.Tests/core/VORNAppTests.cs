/*
 * Runs the application's start, soft restart, pause and finger gesture through whole engine frames
 * and compares what they leave behind. Build creates the application, and the first RunFrame
 * carries out the start chain, so handlers for StartFailed and MainFailed have to be added between
 * the two. Traced steps, login stages and the fake script host's calls all land in the fixture's
 * one log, which makes their relative order testable. NeedRestart, ShowFps and StreamPrefs are
 * static: a test sets them after the first frame and reads the effect after a later one.
 */
using System.Numerics;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine.Device;
using Vorn.Tests.Core.Support;
using Vorn.UI;

namespace Vorn.Tests.Core;

public class VORNAppTests
{
    /// <summary>
    /// Shared by the first start and the soft restart. "lua reset" comes from the fake script host,
    /// so its place shows that ResetLua calls the host before the chain moves on.
    /// </summary>
    private static readonly string[] s_resetSteps =
    [
        "ResetResources", "ResetScheduler", "ResetWaits", "ResetCore", "ResetSdk", "ResetNotifications",
        "ResetShakeTest", "ResetLua", "lua reset", "ResetHttpRequests", "ClearLabelMaterial", "CleanLightBeams",
        "ResetSceneUtils",
    ];

    /// <summary>
    /// "stage -5" is a login stage reported through the activity and "lua run" comes from the
    /// script host; the rest are traced step names. A step added to the chain has to be added here
    /// in its place, since whole logs are compared.
    /// </summary>
    private static readonly string[] s_runSteps =
    [
        "EnableLoadingCamera", "RunResources", "RunScheduler", "RunCore", "stage -5", "SetSdkLanguage",
        "RunNotifications", "RunLua", "lua run", "LoadSoundEffects", "InitializeShaders", "StartLightBeams",
        "RunMeshOutline",
    ];

    [Fact]
    public void First_start_runs_the_chain_in_order_inside_the_first_frame()
    {
        using var f = new StartupFixture();
        f.Build();
        f.RunFrame();

        // the fixture installs no window templates: the splash and the loading window are asked for and not
        // made, so the splash's own stage 2 is missing and its callback goes on with the start
        string[] expected =
        [
            "stage -15", "stage -14", "SetupCrashHandler", .. s_resetSteps, .. s_runSteps, "stage 1", "ShowSplash",
            "stage 4", "ShowLoading", "stage 5", "StartScripts", "main",
        ];
        Assert.Equal(expected, f.Log);
        Assert.Equal([-15, -14, -5, 1, 4, 5], f.Stages);
        Assert.False(Vorn.Core.StreamPrefs.Enabled);
        Assert.Equal(1, f.Crash.InstallCount);
        Assert.Equal(1, WindowsAskedFor(f, UIManager.Splash));
        Assert.Equal(1, WindowsAskedFor(f, UIManager.Loading));
        Assert.Equal(VORNDef.GetSdkLang(), f.Activity.Language);
    }

    [Fact]
    public void Soft_restart_asked_by_main_runs_without_splash_and_a_request_made_during_it_waits_a_frame()
    {
        using var f = new StartupFixture();
        // The first two runs of "main" ask for a restart and the third does not, so three runs are
        // expected in all.
        f.Scripts.RestartFromMain.Add(1);
        f.Scripts.RestartFromMain.Add(2);
        f.Build();
        f.RunFrame();
        Assert.Empty(f.EngineLog);

        // "main" ran in the start handler; the frame callback of the same frame performs the restart
        int firstChain = f.Log.IndexOf("main") + 1;
        string[] restart =
        [
            "stage 400", "CloseAllWindows", "stage 401", .. s_resetSteps, .. s_runSteps, "stage 404", "ShowLoading",
            "stage 5", "StartScripts", "main",
        ];
        // The log ends at the second "main", although that run asked for a restart too: the
        // request is left for the next frame.
        Assert.Equal(restart, f.Log.Skip(firstChain));
        Assert.Equal([-15, -14, -5, 1, 4, 5, 400, 401, -5, 404, 5], f.Stages);
        Assert.Equal(2, f.Scripts.MainCalls);
        Assert.Equal(1, WindowsAskedFor(f, UIManager.Splash));
        Assert.Equal(2, WindowsAskedFor(f, UIManager.Loading));

        // Turned on by hand to show that the second restart, run by the next frame, leaves the
        // setting alone.
        StreamPrefs.Enabled = true;
        f.RunFrame();
        Assert.Equal(3, f.Scripts.MainCalls);
        Assert.True(StreamPrefs.Enabled);
        Assert.Equal(1, f.Crash.InstallCount);

        // With no request left, a further frame must add nothing to the log.
        int afterRestarts = f.Log.Count;
        f.RunFrame();
        Assert.Equal(afterRestarts, f.Log.Count);
        Assert.Equal(3, f.Engine.Time.FrameCount);
    }

    [Fact]
    public void A_later_start_reports_no_stage_and_two_requests_make_one_restart()
    {
        using var f = new StartupFixture();
        // The three stored values equal the fixture's application version, which makes this a
        // later start rather than a first one, and no login stage is reported.
        f.Core.Prefs.SetString("__version__", "1.2.0");
        f.Core.Prefs.SetString("__aabflag__", "1.2.0");
        f.Core.Prefs.SetString("__engine2020flag__", "1.2.0");
        f.Build();
        f.RunFrame();
        // The request is a flag and not a count, so setting it twice gives one restart: two runs
        // of "main" together with the start. The second frame below would reveal another.
        VORNApp.NeedRestart = true;
        VORNApp.NeedRestart = true;
        f.RunFrame();
        f.RunFrame();

        Assert.Empty(f.Stages);
        Assert.Empty(f.Activity.CallsTo("logGameLoginEvent"));
        Assert.Equal(2, f.Scripts.MainCalls);
    }

    [Fact]
    public void A_failing_step_ends_the_chain_there_and_frames_go_on()
    {
        using var f = new StartupFixture();
        // The failure comes from the native call inside SetSdkLanguage, so that step is already in
        // the log while the one after it, RunNotifications, never gets there.
        f.Activity.Fail("setLanguage", new InvalidOperationException("native failure"));
        var failures = new List<string>();
        f.Build().StartFailed += failures.Add;
        f.RunFrame();
        // The second frame shows that the broken chain is not tried again: there is still a single
        // failure, and the frame count goes on to 2.
        f.RunFrame();

        Assert.Contains("native failure", Assert.Single(failures), StringComparison.Ordinal);
        Assert.Contains("SetSdkLanguage", f.Log);
        Assert.DoesNotContain("RunNotifications", f.Log);
        Assert.Equal(0, f.Scripts.MainCalls);
        Assert.Contains(f.EngineLog, l => l.Contains("native failure"));
        Assert.Equal(2, f.Engine.Time.FrameCount);
    }

    /// <summary>A failing "main" is a script error like any other: said once, and not a failed start.</summary>
    [Theory]
    [InlineData(new int[0], new int[0], "")]
    [InlineData(new[] { 1 }, new int[0], "main: the script \"main\" did not run")]
    [InlineData(new[] { 2 }, new int[0], "main: the script \"main\" did not run")]
    [InlineData(new int[0], new[] { 2 }, "start: the scripts did not start")]
    public void A_start_or_soft_restart_whose_main_fails_says_so_once_and_goes_on(int[] failingMain, int[] notStarting, string said)
    {
        using var f = new StartupFixture();
        // Makes run 1 the start and run 2 the soft restart, so the numbers in the data choose
        // which of them fails. The fake host sets the request before it returns its result, so a
        // failing run 1 is still followed by run 2.
        f.Scripts.RestartFromMain.Add(1);
        f.Scripts.FailingMain.UnionWith(failingMain);
        f.Scripts.NotStarting.UnionWith(notStarting);
        var reasons = new List<string>();
        VORNApp app = f.Build();
        app.StartFailed += r => reasons.Add("start: " + r);
        app.MainFailed += r => reasons.Add("main: " + r);

        f.RunFrame();
        f.RunFrame();
        f.RunFrame();

        Assert.Equal(2, f.Scripts.MainCalls);
        Assert.Equal(said, string.Join(" | ", reasons));
        Assert.Equal(3, f.Engine.Time.FrameCount);
    }

    [Fact]
    public void A_splash_that_never_calls_back_is_a_failed_start()
    {
        using var f = new StartupFixture();
        var reasons = new List<string>();
        // Built directly and not through the fixture's Build, which would use the fixture's own
        // services; the log and the script host are still the fixture's.
        VORNApp app = FirstScene.Build(new FirstSceneOptions { Services = new NoSplash { Trace = f.Log.Add, ScriptHost = f.Scripts } });
        app.StartFailed += reasons.Add;

        f.RunFrame();

        Assert.Equal(0, f.Scripts.MainCalls);
        Assert.Contains("splash", Assert.Single(reasons), StringComparison.Ordinal);
    }

    private sealed class NoSplash : AppServices
    {
        /// <summary>
        /// Drops the callback, which is what the start waits for before it goes on to the loading
        /// window and the scripts.
        /// </summary>
        public override void ShowSplash(Action callback) => Step(nameof(ShowSplash));
    }

    [Fact]
    public void Pause_saves_once_resume_and_quit_as_the_part_says()
    {
        using var f = new StartupFixture();
        f.Build();
        f.RunFrame();
        // The first start leaves StreamPrefs off, so it is turned on before a file is loaded and a
        // value set.
        StreamPrefs.Enabled = true;
        string file = Path.Combine(f.Core.DataFolder, "prefs.dat");
        StreamPrefs.Load(file);
        StreamPrefs.SetString("k", "v");

        f.Engine.SetApplicationPaused(true);
        Assert.True(File.Exists(file));
        // Deleting the file makes the next write visible: resuming must not bring it back, and
        // quitting must.
        File.Delete(file);
        f.Engine.SetApplicationPaused(false);
        Assert.False(File.Exists(file));
        f.Engine.Quit();
        Assert.True(File.Exists(file));
    }

    // Frames of touch events: "3b" finger 3 begins, "3e" ends, "@0" at the left edge; '|' starts a new frame.
    [Theory]
    [InlineData("0b 1b 2b 3b 4b|4e", 1)]
    [InlineData("0b 1b 2b 3b 4b@0|4e", 1)]
    [InlineData("0b 1b 2b 3b 4b 5b|0e||5e", 0)]
    [InlineData("0b 1b 2b 3b 4b 5b|5e", 0)]
    [InlineData("0b 1b 2b 3b 4b|0e||5b|5e", 1)]
    [InlineData("0b 1b 2b 3b 4b|4e||4b|4e", 2)]
    [InlineData("0b 1b 2b 3b|3e", 0)]
    public void Fifth_finger_gesture_toggles_the_label(string script, int toggles)
    {
        using var f = new StartupFixture();
        VORNApp app = f.Build();
        f.RunFrame();
        Input input = f.Engine.Input;

        // Empty parts are kept by this split and still run a frame, so "||" stands for a frame
        // without touch events.
        foreach (string frame in script.Split('|'))
        {
            foreach (string e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The finger is a single digit. "4b" begins finger 4 at x = 100 + 4 * 10 = 140,
                // and "4b@0" begins it at x = 0.
                int finger = e[0] - '0';
                TouchPhase phase = e[1] == 'b' ? TouchPhase.Began : TouchPhase.Ended;
                float x = e.EndsWith("@0", StringComparison.Ordinal) ? 0 : 100 + finger * 10;
                input.InjectTouch(finger, phase, new Vector2(x, 50));
            }

            f.RunFrame();
        }

        // The label starts hidden, so an odd number of toggles leaves it shown and two bring it
        // back to hidden.
        bool shown = toggles % 2 == 1;
        Assert.Equal(shown, VORNApp.ShowFps);
        Assert.Equal(shown, app.FPSCounter!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Restart_and_gesture_end_in_one_frame_run_only_the_restart_and_keep_the_mark()
    {
        using var f = new StartupFixture();
        f.Build();
        f.RunFrame();
        Input input = f.Engine.Input;
        for (int i = 0; i < 5; i++)
        {
            input.InjectTouch(i, TouchPhase.Began, new Vector2(10 * i, 5));
        }

        f.RunFrame();
        // The request and the fifth finger's end reach the same frame. The restart takes that
        // frame, so the end of the touch is not turned into a toggle.
        VORNApp.NeedRestart = true;
        input.InjectTouch(4, TouchPhase.Ended, new Vector2(40, 5));
        f.RunFrame();
        Assert.False(VORNApp.ShowFps);
        Assert.Equal(2, f.Scripts.MainCalls);

        // the mark is still armed: a later fifth finger that ends without a seen beginning toggles
        input.InjectTouch(5, TouchPhase.Began, new Vector2(60, 5));
        f.RunFrame();
        // Finger 6 begins in the frame in which finger 0 ends, so it joins five others. Afterwards
        // 1, 2, 3, 5 and 6 are left, which makes finger 6 the fifth without its having begun as
        // such.
        input.InjectTouch(6, TouchPhase.Began, new Vector2(70, 5));
        input.InjectTouch(0, TouchPhase.Ended, new Vector2(0, 5));
        f.RunFrame();
        f.RunFrame();
        input.InjectTouch(6, TouchPhase.Ended, new Vector2(70, 5));
        f.RunFrame();
        Assert.True(VORNApp.ShowFps);
    }

    [Fact]
    public void Script_written_flag_is_where_the_toggle_starts()
    {
        using var f = new StartupFixture();
        VORNApp app = f.Build();
        f.RunFrame();
        // Writing the flag does not touch the label. ToggleFPS then inverts the flag, from true to
        // false, and the label follows it, so this first toggle shows nothing.
        VORNApp.ShowFps = true;
        Assert.False(app.FPSCounter!.GameObject.ActiveSelf);
        app.ToggleFPS();
        Assert.False(VORNApp.ShowFps);
        Assert.False(app.FPSCounter.GameObject.ActiveSelf);
    }

    /// <summary>How often the start asked for the window of that name, which the fixture's package cannot make.</summary>
    private static int WindowsAskedFor(StartupFixture f, string name) =>
        f.Core.Log.Entries.Count(e => e.Text.Contains("window " + name + ":", StringComparison.Ordinal));
}
