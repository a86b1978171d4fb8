/*
 * Checks how EngineFrameTarget ties an engine to a frame host, mostly by the order of calls.
 * RecordingHost and the Probe behaviour write into the same _calls list, so host steps and engine
 * callbacks can be compared as one sequence. No window is opened: the host only records, and time
 * comes from the FixedFrameClock given to Run. Some tests drive frames through host.Run, while
 * others call the feed or the engine directly.
 */
using Vorn.Engine.Device;
using Vorn.Engine.Platform;
using Vorn.Engine.Raylib;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using EngineCore = Vorn.Engine.Engine;
using EngineInput = Vorn.Engine.Device.Input;

namespace Vorn.Engine.Raylib.Tests;

public sealed class EngineFrameTargetTests : IDisposable
{
    /// <summary>
    /// The engine and the targets must get this same instance, since it is how the host's steps
    /// reach engine time.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly EngineCore _engine;
    private readonly EngineInput _input;
    private readonly Application _application;
    private readonly List<string> _calls = new();

    public EngineFrameTargetTests()
    {
        _engine = new EngineCore(_clock);
        _input = _engine.Input;
        _application = _engine.Application;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>A host that only records its render calls.</summary>
    private sealed class RecordingHost : FrameHost
    {
        private readonly List<string> _calls;

        public RecordingHost(List<string> calls, int frames)
            : base(new HostOptions(FrameLimit: frames), TextWriter.Null) => _calls = calls;

        public override void Render() => _calls.Add("render");

        protected override void Open(IPlatformFeed feed) => _calls.Add("open");

        /// <summary>
        /// True on every call, so the runs below end at the frame limit or by a quit.
        /// </summary>
        protected override bool BeginFrame(IPlatformFeed feed) => true;

        protected override void EndFrame() => _calls.Add("end");
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// AddComponent takes no constructor arguments, so AddProbe fills these properties
        /// afterwards. It must do so before a frame runs, because Update uses them without a null
        /// check.
        /// </summary>
        public List<string>? Calls { get; set; }

        public EngineInput? Input { get; set; }

        public Application? Application { get; set; }

        public int QuitAtFrame { get; set; } = int.MaxValue;

        protected override void Update()
        {
            Calls!.Add(Input!.GetKeyDown(KeyCode.Space) ? "update:space" : "update");
            if (Engine.Time.FrameCount == QuitAtFrame)
                Application!.Quit(3);
        }

        protected override void OnApplicationPause(bool paused) => Calls!.Add("pause:" + paused);

        protected override void OnApplicationQuit() => Calls!.Add("quit");
    }

    private Probe AddProbe(int quitAtFrame = int.MaxValue)
    {
        Probe probe = new GameObject("probe").AddComponent<Probe>();
        probe.Calls = _calls;
        probe.Input = _input;
        probe.Application = _application;
        probe.QuitAtFrame = quitAtFrame;
        return probe;
    }

    [Fact]
    public void Each_host_frame_is_one_engine_frame_on_the_hosts_steps_with_input_before_update_and_render_after()
    {
        AddProbe();
        using RecordingHost host = new(_calls, frames: 3);
        using EngineFrameTarget target = new(_engine, host, _clock);
        // The key is pressed before the run and never released. Only the first update reports it,
        // because GetKeyDown is true just for the frame of the press.
        _input.InjectKey(KeyCode.Space, true);

        host.Run(target, new EnginePlatformFeed(_engine), new FixedFrameClock(0.25));

        Assert.Equal(["open", "update:space", "render", "end", "update", "render", "end", "update", "render", "end"], _calls);
        Assert.Equal(3, _engine.Time.FrameCount);
        // Three steps of 0.25 give 0.75 seconds.
        Assert.Equal(0.75f, _engine.Time.UnscaledTime, 5);
    }

    [Fact]
    public void A_quit_from_the_game_ends_the_run_with_its_code_and_quitting_reaches_the_behaviours()
    {
        AddProbe(quitAtFrame: 2);
        bool quitting = false;
        _application.Quitting += () => quitting = true;
        using RecordingHost host = new(_calls, frames: 100);
        using EngineFrameTarget target = new(_engine, host, _clock);

        host.Run(target, new EnginePlatformFeed(_engine), new FixedFrameClock(0.1));
        target.Quit();

        // The limit is 100 frames, so a count of 2 shows that the quit ended the run, and that the
        // frame asking for it is still counted.
        Assert.Equal(2, host.FrameCount);
        Assert.Equal(3, _application.ExitCode);
        Assert.True(quitting);
        Assert.True(_engine.IsQuitting);
        Assert.Equal("quit", _calls[^1]);
    }

    [Fact]
    public void The_application_pausing_reaches_the_behaviours_once()
    {
        AddProbe();
        using RecordingHost host = new(_calls, frames: 1);
        using EngineFrameTarget target = new(_engine, host, _clock);
        EnginePlatformFeed feed = new(_engine);

        // No frame is run here, so the list holds just the pause calls, one for each change.
        feed.Pause(true);
        feed.Pause(false);

        Assert.Equal(["pause:True", "pause:False"], _calls);
    }

    [Fact]
    public void A_disposed_target_no_longer_renders()
    {
        using RecordingHost host = new(_calls, frames: 1);
        EngineFrameTarget target = new(_engine, host, _clock);
        target.Dispose();
        // The second call checks that disposing twice is harmless.
        target.Dispose();

        // The engine is run directly, past the target. With no probe added, a target still
        // attached to the engine would show up as a "render" entry.
        _engine.RunFrame();

        Assert.Empty(_calls);
        Assert.Throws<ObjectDisposedException>(() => target.RunFrame(0.1));
    }
}
