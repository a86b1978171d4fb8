/*
 * Checks how the engine ties its parts together: component faults to the log stream, injected
 * input to the frame, platform signals to behaviours, and preferences to the data folder. The
 * engines run on a ManualClock and advance only through RunFrame. Tests that need folders pass
 * paths under one temporary root to UsePlatform before they use the application.
 */
using Vorn.Engine.Device;
using Vorn.Engine.Platform;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Tests.Platform;

public sealed class EnginePlatformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a root of its own. Only the
    /// path is made here, not the folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-eplat-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    private sealed class PauseRecorder : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnApplicationPause(bool paused) => Seen.Add("pause:" + paused);

        protected override void OnApplicationQuit() => Seen.Add("quit");
    }

    /// <summary>
    /// Throws in each Update, so the number of log entries equals the number of frames run.
    /// </summary>
    private sealed class Failing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("dino fell over");
    }

    [Fact]
    public void A_failing_component_reaches_the_log_streams_hooks_and_the_frame_goes_on()
    {
        using var engine = new Engine(new ManualClock());
        var entries = new List<(string Text, Vorn.Engine.Logging.LogType Type)>();
        engine.LogStream.ConsoleEnabled = false;
        engine.LogStream.MessageReceived += (condition, _, type) => entries.Add((condition, type));
        new GameObject("f").AddComponent<Failing>();

        engine.RunFrame();
        engine.RunFrame();

        // Two entries for two frames show that the first fault neither stopped the frame loop nor
        // switched the component off.
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.Equal(Vorn.Engine.Logging.LogType.Exception, e.Type));
        Assert.Contains("dino fell over", entries[0].Text);
    }

    [Fact]
    public void Input_injected_during_the_input_phase_is_seen_by_update_in_the_same_frame()
    {
        using var engine = new Engine(new ManualClock());
        // The handler runs inside RunFrame. The key-down state lasts for that frame and can still
        // be read after RunFrame returns.
        engine.InputPhase += e => e.Input.InjectKey(KeyCode.Space, true);
        engine.RunFrame();
        Assert.True(engine.Input.GetKeyDown(KeyCode.Space));
    }

    [Fact]
    public void Platform_pause_and_quit_reach_behaviours()
    {
        using var engine = new Engine(new ManualClock());
        engine.UsePlatform(new ApplicationOptions { DataDirectory = Path.Combine(_root, "d"), CacheDirectory = Path.Combine(_root, "c") });
        var recorder = new GameObject("r").AddComponent<PauseRecorder>();
        engine.RunFrame();

        // No frame runs after these calls, so the signals must reach the behaviour directly and in
        // the order they were raised.
        engine.Application.RaisePause(true);
        engine.Application.RaisePause(false);
        engine.Application.RaiseQuitting();

        Assert.Equal(new[] { "pause:True", "pause:False", "quit" }, recorder.Seen);
        Assert.True(engine.IsQuitting);
    }

    [Fact]
    public void Preferences_live_in_the_data_folder_and_the_default_never_uses_the_users_folder()
    {
        using var engine = new Engine(new ManualClock());
        engine.UsePlatform(new ApplicationOptions { DataDirectory = Path.Combine(_root, "d"), CacheDirectory = Path.Combine(_root, "c") });
        engine.Preferences.SetInt("k", 3);
        // The file is looked for only after Save has reported success.
        Assert.True(engine.Preferences.Save());
        Assert.True(File.Exists(Path.Combine(_root, "d", Engine.PreferenceFileName)));

        using var other = new Engine(new ManualClock());
        // Without UsePlatform the data path must lie under the temp folder. GetTempPath ends in a
        // separator, which is trimmed before the comparison.
        Assert.StartsWith(Path.GetTempPath().TrimEnd('/'), other.Application.PersistentDataPath);
        // This engine has already handed out its Application, and the late call to UsePlatform
        // must be refused.
        Assert.Throws<InvalidOperationException>(() => other.UsePlatform(new ApplicationOptions()));
    }
}
