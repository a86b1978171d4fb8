/*
 * Renders audio blocks without a sound device and measures them, to check that the renderer
 * follows the state of the playing sources. Setup places a listener and a looping source in a test
 * engine and makes a renderer over that engine's audio. An engine frame must run before each
 * Render, since the frame works out the gains, pans and positions that the block then uses. Blocks
 * are interleaved stereo, and most checks compare their RMS level per side with the level a known
 * sine should give.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Audio;

public class AudioRendererTests
{
    private const int Rate = 8000;

    /// <summary>
    /// Makes a full-scale mono sine. With a whole number of cycles, such as 200 Hz over one second,
    /// the end meets the start and looping adds no click to the measured level.
    /// </summary>
    private static AudioClip Sine(float frequency, float seconds, int rate = Rate)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(2 * MathF.PI * frequency * i / rate);
        }

        return AudioClip.Create("sine", samples, 1, rate);
    }

    /// <summary>
    /// Gives the root mean square of each side of an interleaved block, leaving out the first
    /// skipFrames frames. At least one frame must remain, or the division by zero yields NaN.
    /// </summary>
    private static (float Left, float Right) Rms(float[] stereo, int skipFrames = 0)
    {
        double l = 0, r = 0;
        int n = 0;
        for (int i = skipFrames * 2; i < stereo.Length; i += 2)
        {
            l += stereo[i] * stereo[i];
            r += stereo[i + 1] * stereo[i + 1];
            n++;
        }

        return ((float)Math.Sqrt(l / n), (float)Math.Sqrt(r / n));
    }

    /// <summary>
    /// Builds the least that makes sound: without a listener every gain would be 0. Looping keeps
    /// the source sounding however many blocks a test renders.
    /// </summary>
    private static (AudioSource Source, AudioRenderer Renderer) Setup(TestEngine t, AudioClip clip)
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        return (source, new AudioRenderer(t.Engine.Audio, Rate));
    }

    [Fact]
    public void The_mix_carries_each_source_at_the_gain_and_pan_the_mixer_computed()
    {
        using var t = new TestEngine();
        var (source, renderer) = Setup(t, Sine(200, 1f));
        source.Volume = 0.5f;
        source.Play();
        t.Frame();
        // 2000 frames at 8000 Hz last 0.25 s, the same as one default engine frame, so rendering
        // and engine time advance together.
        var block = new float[2 * 2000];
        // the first block ramps up from silence; the next, a frame on, plays at the gain
        renderer.Render(block);
        t.Frame();
        renderer.Render(block);
        (float left, float right) = Rms(block);
        // a full-scale sine's RMS is 1/√2
        Assert.Equal(0.5f / MathF.Sqrt(2), left, 2);
        // A centred source reaches both sides at its full gain, not at a share of it.
        Assert.Equal(left, right, 4);

        source.SpatialBlend = 1f;
        // The source is now fully 3D and to the right of the listener at the origin. It is near
        // enough that distance takes nothing off, so the right side keeps the 0.5 gain while the
        // left falls silent.
        source.Transform.Position = new Vector3(0.5f, 0, 0);
        t.Frame();
        // This block glides from the old gains to the new ones; only the following one is
        // measured.
        renderer.Render(block);
        t.Frame();
        renderer.Render(block);
        (left, right) = Rms(block);
        Assert.Equal(0f, left, 4);
        Assert.Equal(0.5f / MathF.Sqrt(2), right, 2);

        source.Stop();
        t.Frame();
        renderer.Render(block);
        Assert.All(block, s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// Plays one tone ten times above the cutoff and one six times below it through the same
    /// filter.
    /// </summary>
    [Fact]
    public void A_low_pass_filter_takes_the_highs_off_and_leaves_the_lows()
    {
        using var t = new TestEngine();
        var (source, renderer) = Setup(t, Sine(3000, 1f));
        var filter = source.GameObject.AddComponent<AudioLowPassFilter>();
        filter.CutoffFrequency = 300f;
        source.Play();
        t.Frame();
        var block = new float[2 * 4000];
        renderer.Render(block);
        // Skipping 200 frames (25 ms) keeps the filter's settling out of the measure. Unfiltered,
        // the level would be about 0.71.
        Assert.InRange(Rms(block, skipFrames: 200).Left, 0f, 0.02f);

        source.Clip = Sine(50, 1f);
        source.Play();
        t.Frame();
        renderer.Render(block);
        // Half a second matches the 4000 frames just rendered, so the measured block carries on
        // from the ramped one.
        t.Frame(0.5);
        renderer.Render(block);
        Assert.InRange(Rms(block, skipFrames: 200).Left, 0.6f, 0.8f);
    }

    [Fact]
    public void A_streamed_clip_renders_as_its_decoded_twin_does()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Audio", "Data", "tone.ogg");
        byte[] bytes = File.ReadAllBytes(file);
        // Each call has its own engine, source and renderer, so the two renders start from the
        // same state and can differ only by load type.
        float[] Render(AudioClipLoadType type)
        {
            using var t = new TestEngine();
            var (source, renderer) = Setup(t, AudioClip.FromBytes("tone", bytes, type));
            source.Loop = false;
            source.Play();
            t.Frame(0.01);
            // 1500 frames at 8000 Hz are 0.1875 s, which ends before the quarter-second tone does.
            var block = new float[2 * 1500];
            renderer.Render(block);
            return block;
        }

        // A linear ramp from 0 to 1 scales the RMS by 1/√3, so the expected level is 0.5/√2/√3,
        // about 0.204.
        float[] memory = Render(AudioClipLoadType.DecompressOnLoad);
        float[] streamed = Render(AudioClipLoadType.Streaming);
        // a half-scale tone, ramped up from silence over the block
        Assert.InRange(Rms(memory).Left, 0.18f, 0.23f);
        for (int i = 0; i < memory.Length; i++)
        {
            Assert.Equal(memory[i], streamed[i], 4);
        }
    }

    [Fact]
    public void The_read_position_is_put_back_when_the_source_seeks()
    {
        using var t = new TestEngine();
        // a ramp, so that the level tells the position
        var ramp = new float[Rate];
        // The clip lasts one second and climbs from 0 to 1, so a sample's value equals its time in
        // seconds.
        for (int i = 0; i < ramp.Length; i++)
        {
            ramp[i] = (float)i / ramp.Length;
        }

        var (source, renderer) = Setup(t, AudioClip.Create("ramp", ramp, 1, Rate));
        source.Play();
        t.Frame(0.01);
        var block = new float[2 * 100];
        renderer.Render(block);
        // Index 198 is the left sample of the block's last frame, number 99, which lies about
        // 0.012 s after the block's start.
        Assert.InRange(block[198], 0f, 0.03f);
        source.Time = 0.5f;
        t.Frame(0.01);
        renderer.Render(block);
        // The seek to 0.5, up to 0.01 s of engine frame and 0.012 s of block give at most about
        // 0.523; a position that ignored the seek would still read close to 0.
        Assert.InRange(block[198], 0.5f, 0.53f);
    }
}
