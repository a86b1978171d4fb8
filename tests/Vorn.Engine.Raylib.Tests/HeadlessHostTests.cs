/*
 * Runs a headless host with a recorder in place of a game and checks when the run ends and what
 * the recorder was told. The recorder is passed to Run twice, as the frame target and as the
 * platform feed, so a single object sees both frames and reports. Its list of deltas doubles as
 * the frame counter that drives quitting and cancelling. FixedFrameClock supplies the steps, so
 * results do not depend on real time.
 */
using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Raylib;

namespace Vorn.Engine.Raylib.Tests;

public sealed class HeadlessHostTests
{
    /// <summary>
    /// Device and input reports throw, so a run that completes also shows that the host sent none
    /// of them; only the screen size is recorded.
    /// </summary>
    private sealed class Recorder : IFrameTarget, IPlatformFeed
    {
        private readonly FrameHost? _host;

        public Recorder(FrameHost? host = null, int quitAfter = int.MaxValue, CancellationTokenSource? cancelAfter = null)
        {
            _host = host;
            QuitAfter = quitAfter;
            CancelAfter = cancelAfter;
        }

        public int QuitAfter { get; }

        public CancellationTokenSource? CancelAfter { get; }

        public List<double> Deltas { get; } = new();

        public List<(int Width, int Height)> Sizes { get; } = new();

        /// <summary>
        /// Turns true once the given number of frames has been recorded; the default of
        /// int.MaxValue leaves the end of the run to the frame limit or the token.
        /// </summary>
        public bool QuitRequested => Deltas.Count >= QuitAfter;

        public void RunFrame(double deltaSeconds)
        {
            // Recorded before anything else, so the count checked below already includes the
            // current frame.
            Deltas.Add(deltaSeconds);
            _host?.Render();
            // Equality rather than "at least" makes the cancel happen once, inside the third
            // frame.
            if (CancelAfter is not null && Deltas.Count == 3)
                CancelAfter.Cancel();
        }

        public void ScreenSize(int width, int height) => Sizes.Add((width, height));

        public void GraphicsDevice(GraphicsDeviceInfo info) => throw new InvalidOperationException("no device headless");

        public void Audio(bool available) => throw new InvalidOperationException("no device headless");

        public void Dpi(float dpi) => throw new InvalidOperationException("no input headless");

        public void MousePosition(Vector2 position) => throw new InvalidOperationException("no input headless");

        public void MouseButton(int button, bool down) => throw new InvalidOperationException("no input headless");

        public void Scroll(Vector2 delta) => throw new InvalidOperationException("no input headless");

        public void Key(KeyCode key, bool down) => throw new InvalidOperationException("no input headless");

        public void Character(int codePoint) => throw new InvalidOperationException("no input headless");

        public void Focus(bool focused) => throw new InvalidOperationException("no input headless");

        public void Pause(bool paused) => throw new InvalidOperationException("no input headless");
    }

    [Fact]
    public void Runs_exactly_the_frame_limit_with_the_clock_steps()
    {
        using HeadlessHost host = new(new HostOptions(640, 360, FrameLimit: 120), TextWriter.Null);
        Recorder target = new(host);

        int code = host.Run(target, target, new FixedFrameClock(0.02));

        Assert.Equal(0, code);
        Assert.Equal(120, host.FrameCount);
        Assert.Equal(120, target.Deltas.Count);
        Assert.All(target.Deltas, d => Assert.Equal(0.02, d));
        // One entry means the size was reported once for the whole run, not once per frame.
        Assert.Equal([(640, 360)], target.Sizes);
    }

    [Fact]
    public void A_quit_request_stops_before_the_next_frame()
    {
        using HeadlessHost host = new(new HostOptions(), TextWriter.Null);
        Recorder target = new(quitAfter: 5);

        int code = host.Run(target, target, new FixedFrameClock(0.1));

        Assert.Equal(0, code);
        // The fifth frame makes QuitRequested true, is still counted, and no sixth one starts.
        Assert.Equal(5, host.FrameCount);
    }

    [Fact]
    public void Cancelling_stops_a_run_without_a_limit()
    {
        using CancellationTokenSource cancel = new();
        using HeadlessHost host = new(new HostOptions(), TextWriter.Null);
        Recorder target = new(cancelAfter: cancel);

        host.Run(target, target, new FixedFrameClock(0.1), cancel.Token);

        // The token is cancelled while frame 3 runs; that frame finishes and counts, and frame 4
        // never begins.
        Assert.Equal(3, host.FrameCount);
    }

    [Fact]
    public void A_disposed_host_refuses_to_run_and_disposing_twice_is_harmless()
    {
        HeadlessHost host = new(new HostOptions(FrameLimit: 1), TextWriter.Null);
        host.Dispose();
        host.Dispose();
        Recorder target = new();

        Assert.True(host.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => host.Run(target, target, new FixedFrameClock(0.1)));
    }

    [Theory]
    [InlineData(0, 100, null, null)]
    [InlineData(100, -1, null, null)]
    [InlineData(100, 100, 0, null)]
    [InlineData(100, 100, 5, "shot.png")]
    public void Unusable_options_are_refused(int width, int height, int? frames, string? screenshot)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException. The last case has
        // a valid size and frame limit, so the screenshot path alone causes the refusal.
        Assert.ThrowsAny<ArgumentException>(() => new HeadlessHost(new HostOptions(width, height, FrameLimit: frames, ScreenshotPath: screenshot), TextWriter.Null));
    }
}
