/*
 * Checks the player's events, position and picture while the engine's clock drives it through a
 * clip of 12 frames at 24 per second. Player sets up a component with its source, and Heard turns
 * its callbacks into lines stamped with the engine time, counted in clip frames. Most tests step
 * the engine by one clip frame, so that event numbers can be worked out by hand.
 */
using Vorn.Engine.Scene;
using Vorn.Engine.Video;

namespace Vorn.Engine.Tests.Video;

public class VideoPlayerTests
{
    private const double FrameTime = 1.0 / 24;

    private sealed class Heard
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// Times are multiplied by 24 and rounded, which hides the floating point error: 4/24 s
        /// reads as "at 4".
        /// </summary>
        public void Hook(VideoPlayer p, TestEngine test)
        {
            p.prepareCompleted = _ => Events.Add("prepared");
            p.started = _ => Events.Add("started");
            p.frameReady = (_, i) => Events.Add($"frame {i} at {Math.Round(test.Engine.Time.Time * 24)}");
            p.loopPointReached = _ => Events.Add($"end at {Math.Round(test.Engine.Time.Time * 24)}");
            p.errorReceived = (_, m) => Events.Add("error " + m);
            p.clockResyncOccurred = (_, s) => Events.Add($"resync to {Math.Round(s * 24)}");
        }
    }

    private static VideoPlayer Player(TestEngine test, Heard heard, byte[] data, bool looping = false)
    {
        var go = new GameObject("screen");
        VideoPlayer p = go.AddComponent<VideoPlayer>();
        // Turned off before any frame runs, so that the test decides when playback begins.
        p.playOnAwake = false;
        p.clip = new VideoClip("hatch", data);
        p.isLooping = looping;
        p.sendFrameReadyEvents = true;
        heard.Hook(p, test);
        return p;
    }

    [Fact]
    public void Frames_are_decoded_in_order_at_their_times_and_the_end_is_heard_once()
    {
        using var test = new TestEngine();
        var heard = new Heard();
        VideoPlayer p = Player(test, heard, TheoraDecoderTests.Clip());
        // Moves the engine clock to 1 before playback, which is why frame k is expected at k + 1.
        test.Frame(FrameTime);
        p.Play();
        // Size and length are known straight after Play, without a frame in between; 12 frames at
        // 24 per second last 0.5 s.
        Assert.Equal((64, 48, 12UL, 0.5), (p.width, p.height, p.frameCount, p.length));

        // The end comes on the twelfth of these frames, at 13. The two that follow would show a
        // repeated end event.
        test.Frames(14, FrameTime);

        // frame 0 shows as play starts (frame 1 of the engine), frame k on the engine frame k + 1
        string[] expected = ["prepared", "started", .. Enumerable.Range(0, 12).Select(k => $"frame {k} at {k + 1}"), "end at 13"];
        Assert.Equal(expected, heard.Events);
        Assert.False(p.isPlaying);
        // After the end the player stays on its last picture.
        Assert.Equal(11, p.frame);
        Assert.NotEqual(0, p.texture!.Pixels[0]);
        Assert.Empty(test.Errors);
    }

    [Fact]
    public void A_looping_clip_starts_again_after_its_end()
    {
        using var test = new TestEngine();
        var heard = new Heard();
        VideoPlayer p = Player(test, heard, TheoraDecoderTests.Clip(), looping: true);
        p.Play();
        test.Frames(26, FrameTime);

        // In 26 frames the clip of 12 ends twice, at 12 and 24. Frame 0 is shown at the start and
        // after each end, so three times.
        Assert.Equal(2, heard.Events.Count(e => e.StartsWith("end", StringComparison.Ordinal)));
        Assert.Equal(3, heard.Events.Count(e => e.StartsWith("frame 0 ", StringComparison.Ordinal)));
        Assert.True(p.isPlaying);
    }

    [Fact]
    public void A_long_frame_moves_the_clock_on_instead_of_decoding_the_whole_gap()
    {
        using var test = new TestEngine();
        var heard = new Heard();
        VideoPlayer p = Player(test, heard, TheoraDecoderTests.Clip());
        p.playbackSpeed = 10f;
        p.Play();
        test.Frame(8 * FrameTime); // the engine's longest frame, 80 frames of the clip at ten times the speed
        test.Frame(FrameTime);

        // Instead of jumping 80 frames, the clock is set to frame 1 and just that one is decoded.
        // The next engine frame covers 10 clip frames at tenfold speed, so frames 2 to 11 all
        // arrive at 9.
        Assert.Equal(["prepared", "started", "frame 0 at 0", "resync to 1", "frame 1 at 8", "frame 2 at 9"], heard.Events.Take(6));
        Assert.Equal(11, p.frame);
        Assert.Equal(11.0 / 24, p.time, 5);
    }

    public static TheoryData<string> BadSources => new() { "damaged", "cut", "missing file", "nothing" };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_is_reported_and_logged_and_nothing_is_thrown_out_of_the_frame(string kind)
    {
        using var test = new TestEngine();
        var heard = new Heard();
        byte[] clip = TheoraDecoderTests.Clip();
        // "damaged" keeps 64 bytes of the clip and goes on with zeros; the other kinds get the
        // first 100 bytes, which two of them replace below.
        VideoPlayer p = Player(test, heard, kind == "damaged" ? [.. clip[..64], .. new byte[200]] : clip[..100]);
        if (kind is "missing file" or "nothing")
        {
            // The clip is removed so that the url is the source; the random name makes sure no
            // such file exists.
            p.clip = null;
            p.url = kind == "nothing" ? "" : Path.Combine(Path.GetTempPath(), "no-such-video-" + Guid.NewGuid().ToString("N") + ".ogv");
        }

        // Set before the first frame, so the player starts by itself and meets the error inside
        // the engine's frame.
        p.playOnAwake = true;
        test.Frames(3, FrameTime);

        Assert.False(p.isPrepared);
        Assert.False(p.isPlaying);
        // Three frames have run, so a single event also shows that the failed source is not tried
        // and reported again on each frame.
        string error = Assert.Single(heard.Events);
        Assert.StartsWith("error ", error, StringComparison.Ordinal);
        // Cutting off the six characters of "error " leaves the message, which the engine's log
        // must contain as well.
        Assert.Contains(test.Log, e => e.Kind == LogKind.Error && e.Message.Contains(error[6..], StringComparison.Ordinal));
    }

    [Fact]
    public void The_picture_goes_onto_a_renderer_material_and_a_stop_starts_again_from_the_first_frame()
    {
        using var test = new TestEngine();
        var heard = new Heard();
        VideoPlayer p = Player(test, heard, TheoraDecoderTests.Clip());
        var material = new Vorn.Engine.Assets.Material("screen", null, "Unlit/Texture");
        Vorn.Engine.Rendering.MeshRenderer renderer = p.GameObject.AddComponent<Vorn.Engine.Rendering.MeshRenderer>();
        renderer.Material = material;
        p.renderMode = VideoRenderMode.MaterialOverride;
        p.targetMaterialRenderer = renderer;
        p.Play();
        test.Frames(5, FrameTime);
        // The material holds the player's own texture object, not a copy.
        Assert.Same(p.texture, renderer.Material!.GetTexture("_MainTex"));

        p.Stop();
        // -1 stands for no frame shown; the following Play brings frame 0 back at once, without an
        // engine frame.
        Assert.Equal(-1, p.frame);
        p.Play();
        Assert.Equal(0, p.frame);
    }
}
