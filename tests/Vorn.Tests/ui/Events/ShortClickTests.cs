/*
 * Feeds mouse button changes through MouseButtonEdges and checks what comes out, once at a live
 * button and once at a recording feed. Record notes changes as they happen, and Feed passes them
 * on and then compares the last state sent with the polled one. The first test follows this path
 * through the engine to the button's events; the second looks at the raw calls.
 */
using System.Numerics;
using Vorn.Engine.Raylib;

namespace Vorn.Tests.UI.Events;

/// <summary>A click whose press and release both come between two frames, as a short click at a low frame rate does.</summary>
public sealed class ShortClickTests
{
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 8)]
    public void Both_edges_between_two_frames_reach_the_object_as_press_release_and_click(double frameSeconds)
    {
        using var f = new EventFixture();
        var (_, events) = f.Target("Button", 0, 0);
        var log = new List<string>();
        events.Log = log;
        var feed = new EnginePlatformFeed(f.Engine);
        var edges = new MouseButtonEdges(3);
        // The pointer must be over the button before the click. The frame after this lets it
        // arrive, and whatever that logs is cleared away.
        feed.MousePosition(EventFixture.Screen(Vector2.Zero));
        f.Frame(frameSeconds);
        log.Clear();

        edges.Record(0, true);
        edges.Record(0, false);
        // the window says the button is up again by the time the frame looks
        edges.Feed(feed, _ => false);
        // Several frames run before the check, so it is the order of the events that matters and
        // not the frame in which each arrives.
        for (int frame = 0; frame < 3; frame++)
            f.Frame(frameSeconds);

        Assert.Equal(["Button:press+", "Button:press-", "Button:click"], log.FindAll(e => e.Contains("press", StringComparison.Ordinal) || e.Contains("click", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_polled_state_settles_what_the_edges_missed_and_nothing_is_sent_twice()
    {
        var sent = new List<(int, bool)>();
        var feed = new RecordingFeed(sent);
        var edges = new MouseButtonEdges(3);

        // Of the two equal presses only one may be sent, and button 7 is outside the three
        // tracked, so it is dropped.
        edges.Record(1, true);
        edges.Record(1, true);
        edges.Record(7, true);
        edges.Feed(feed, b => b == 1);
        // no callback at all: the polled state alone
        edges.Feed(feed, b => b == 2);

        // The first Feed sends only the press of button 1, since the polled state agrees with it.
        // The second finds button 1 up and button 2 down without any record, and sends both
        // differences.
        Assert.Equal([(1, true), (1, false), (2, true)], sent);
    }

    /// <summary>
    /// Appends button calls to the list the test owns and ignores the rest of the interface.
    /// </summary>
    private sealed class RecordingFeed(List<(int, bool)> sent) : IPlatformFeed
    {
        public void MouseButton(int button, bool down) => sent.Add((button, down));

        public void GraphicsDevice(GraphicsDeviceInfo info) { }
        public void Audio(bool available) { }
        public void ScreenSize(int width, int height) { }
        public void Dpi(float dpi) { }
        public void MousePosition(Vector2 position) { }
        public void Scroll(Vector2 delta) { }
        public void Key(Vorn.Engine.Device.KeyCode key, bool down) { }
        public void Character(int codePoint) { }
        public void Focus(bool focused) { }
        public void Pause(bool paused) { }
    }
}
