/*
 * Checks how audio sources advance with engine frames and what the mixer computes for them: time,
 * gain, pan, filter cutoff and which voices are real. Tests build a listener and sources, set
 * properties, call Play and then run frames, because the computed values are read after a frame
 * has updated them. Nothing is rendered here, so expected values follow by arithmetic from the
 * frame length, the distance and the settings. A frame lasts 0.25 s unless a test passes another
 * length.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A mono clip of <paramref name="seconds"/> at 1000 Hz (one frame per millisecond).</summary>
    internal static AudioClip Clip(float seconds, float level = 0.5f)
    {
        // The product is cut to whole frames, so the level is constant and only the length matters
        // to the tests.
        var samples = new float[(int)(seconds * 1000)];
        Array.Fill(samples, level);
        return AudioClip.Create("clip", samples, 1, 1000);
    }

    /// <summary>
    /// Without a position the source sits at the origin, where Listener also puts the ears, so
    /// distance plays no part.
    /// </summary>
    private static AudioSource Source(AudioClip clip, Vector3 at = default)
    {
        var go = new GameObject("source");
        go.Transform.Position = at;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private static AudioListener Listener() => new GameObject("ears").AddComponent<AudioListener>();

    /// <summary>
    /// Follows one source through its states, with frame lengths chosen so that every expected time
    /// can be added up by hand.
    /// </summary>
    [Fact]
    public void Time_runs_with_the_frames_through_a_delay_a_pause_and_to_the_end()
    {
        using var t = new TestEngine();
        Listener();
        var source = Source(Clip(1f));
        source.PlayDelayed(0.5f);
        // A source waiting out its delay already counts as playing, though its time and gain stay
        // at 0.
        Assert.True(source.IsPlaying);
        t.Frame(0.25);
        Assert.Equal((AudioPlayState.Delayed, 0f, 0f), (source.State, source.Time, source.Gain));
        // The frames now add up to 0.625 s, which is 0.125 s past the delay. That remainder goes
        // to the clip's time instead of being lost until the next frame.
        t.Frame(0.375);
        Assert.Equal(AudioPlayState.Playing, source.State);
        Assert.Equal(0.125f, source.Time, 3);
        Assert.Equal(1f, source.Gain, 3);

        source.Pause();
        // A paused source keeps its time but is neither playing nor audible.
        t.Frame(0.25);
        Assert.Equal((false, 0.125f, 0f), (source.IsPlaying, MathF.Round(source.Time, 3), source.Gain));
        source.UnPause();
        // At pitch 2 a 0.25 s frame moves the clip by 0.5 s: 0.125 becomes 0.625. The next frame
        // would reach 1.125, past the 1 s end, so the source stops and its time returns to 0.
        source.Pitch = 2f;
        t.Frame(0.25);
        Assert.Equal(0.625f, source.Time, 3);
        t.Frame(0.25);
        Assert.Equal((AudioPlayState.Stopped, 0f), (source.State, source.Time));

        source.Loop = true;
        source.Pitch = 1f;
        source.Play();
        // Five frames make 1.25 s, which wraps once around the 1 s clip and leaves 0.25.
        t.Frames(5, 0.25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
    }

    /// <summary>
    /// Property, value set, value read back. NaN does not go to the nearest bound, as it has none;
    /// each property has its own fallback, such as 1 for pitch and 500 for the maximum distance.
    /// </summary>
    public static TheoryData<string, float, float> Clamps => new()
    {
        { "volume", -1f, 0f }, { "volume", 2f, 1f }, { "volume", float.NaN, 0f }, { "volume", 0.25f, 0.25f },
        { "spatialBlend", 1.5f, 1f }, { "spatialBlend", float.NaN, 0f },
        { "pitch", 9f, AudioSource.MaxPitch }, { "pitch", -1f, 0f }, { "pitch", float.NaN, 1f },
        { "maxDistance", float.NaN, 500f }, { "maxDistance", -4f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Values_out_of_range_or_not_a_number_are_clamped(string property, float value, float expected)
    {
        using var t = new TestEngine();
        var source = Source(Clip(1f));
        // Names without a case of their own fall to MaxDistance, so a new property in the table
        // needs a new case here.
        switch (property)
        {
            case "volume": source.Volume = value; Assert.Equal(expected, source.Volume); break;
            case "spatialBlend": source.SpatialBlend = value; Assert.Equal(expected, source.SpatialBlend); break;
            case "pitch": source.Pitch = value; Assert.Equal(expected, source.Pitch); break;
            default: source.MaxDistance = value; Assert.Equal(expected, source.MaxDistance); break;
        }
    }

    /// <summary>
    /// Logarithmic gain is volume × minimum / distance, so 4 gives 0.8 × 2/4 = 0.4, and from the
    /// maximum on it holds at 0.8 × 2/10 = 0.16. Linear falls from the minimum to the maximum: at 6
    /// it is half way, so 0.4. Spatial blend mixes this with the plain volume: at 8 and blend 0.5,
    /// half way between 0.8 and 0.2 is 0.5.
    /// </summary>
    public static TheoryData<AudioRolloffMode, float, float, float> Rolloffs => new()
    {
        // mode, distance, spatial blend, expected gain (volume 0.8, minimum distance 2, maximum 10)
        { AudioRolloffMode.Logarithmic, 1f, 1f, 0.8f },
        { AudioRolloffMode.Logarithmic, 4f, 1f, 0.4f },
        { AudioRolloffMode.Logarithmic, 8f, 1f, 0.2f },
        { AudioRolloffMode.Logarithmic, 40f, 1f, 0.16f },
        { AudioRolloffMode.Logarithmic, 8f, 0.5f, 0.5f },
        { AudioRolloffMode.Logarithmic, 8f, 0f, 0.8f },
        { AudioRolloffMode.Linear, 2f, 1f, 0.8f },
        { AudioRolloffMode.Linear, 6f, 1f, 0.4f },
        { AudioRolloffMode.Linear, 12f, 1f, 0f },
        // the curve runs over distance / maximum distance: 1 at 0, 0.5 at 0.5, 0 from 1 on
        { AudioRolloffMode.Custom, 0f, 1f, 0.8f },
        { AudioRolloffMode.Custom, 5f, 1f, 0.4f },
        { AudioRolloffMode.Custom, 7.5f, 1f, 0.2f },
        { AudioRolloffMode.Custom, 30f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rolloffs))]
    public void The_mixer_gain_falls_with_distance_by_the_rolloff(AudioRolloffMode mode, float distance, float blend, float gain)
    {
        using var t = new TestEngine();
        // The listener is off the origin, so a distance measured from the world's centre instead
        // of from the ears would fail.
        Listener().Transform.Position = new Vector3(1, 2, 3);
        var source = Source(Clip(5f), new Vector3(1, 2, 3 + distance));
        source.Volume = 0.8f;
        source.MinDistance = 2f;
        source.MaxDistance = 10f;
        source.RolloffMode = mode;
        // Both tangents equal the slope between the keys, which makes the curve a straight line
        // from 1 to 0.
        source.CustomRolloffCurve = new AnimationCurve([new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1)]);
        source.SpatialBlend = blend;
        source.Loop = true;
        source.Play();
        t.Frame();
        // A source with blend 0 reports distance 0, however far away it stands.
        Assert.Equal(distance * (blend > 0 ? 1 : 0), source.Distance, 4);
        Assert.Equal(gain, source.Gain, 4);
    }

    [Fact]
    public void A_source_to_the_listener_s_right_pans_right_and_spread_narrows_it()
    {
        using var t = new TestEngine();
        Listener();
        var source = Source(Clip(5f), new Vector3(3, 0, 0));
        source.SpatialBlend = 1f;
        // The source stands 3 away, inside the minimum distance, so it is not attenuated and only
        // its direction matters.
        source.MinDistance = 5f;
        source.Play();
        t.Frame();
        Assert.Equal(1f, source.Pan, 4);
        // A spread of 90 degrees halves the pan.
        source.Spread = 90f;
        t.Frame();
        Assert.Equal(0.5f, source.Pan, 4);
        source.Transform.Position = new Vector3(-3, 0, 0);
        source.Spread = 0f;
        t.Frame();
        Assert.Equal(-1f, source.Pan, 4);
    }

    /// <summary>
    /// Playback goes on without ears, only silent, and three frames must still produce a single
    /// message in the log.
    /// </summary>
    [Fact]
    public void Without_a_listener_every_source_is_silent_and_the_engine_says_so_once()
    {
        using var t = new TestEngine();
        var source = Source(Clip(5f));
        source.Play();
        t.Frames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Gain);
        Assert.Single(t.Log, e => e.Message.Contains("no audio listener", StringComparison.Ordinal));
    }

    /// <summary>
    /// A lower number means a higher priority. With two voices for four sources, the one at 200
    /// goes first although it is at full volume; of the three at 10, the one at volume 0.2 goes
    /// next. Sources 0 and 3 keep their voices, and the virtual ones report gain 0.
    /// </summary>
    [Fact]
    public void Past_the_voice_limit_the_lowest_priority_then_the_quietest_go_virtual()
    {
        using var t = new TestEngine();
        Listener();
        t.Engine.Audio.MaxVoices = 2;
        var clip = Clip(5f);
        AudioSource[] sources = [Source(clip), Source(clip), Source(clip), Source(clip)];
        (int Priority, float Volume)[] plays = [(10, 1f), (200, 1f), (10, 0.2f), (10, 0.5f)];
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i].Priority = plays[i].Priority;
            sources[i].Volume = plays[i].Volume;
            sources[i].Play();
        }

        t.Frame();
        Assert.Equal([false, true, true, false], sources.Select(s => s.IsVirtual));
        Assert.Equal([1f, 0f, 0f, 0.5f], sources.Select(s => s.Gain));
        Assert.Equal(2, t.Engine.Audio.VoicesInUse);
        // a virtual voice keeps its time
        Assert.Equal(0.25f, sources[1].Time, 3);
    }

    [Fact]
    public void A_clip_unloaded_or_destroyed_while_playing_ends_the_play()
    {
        using var t = new TestEngine();
        Listener();
        // 16000 bytes of 16-bit mono at 8000 Hz last one second, so the source is still playing
        // when its clip is unloaded after one 0.25 s frame.
        var wave = AudioClip.FromBytes("tone", AudioClipTests.Wave(1, 8000, 16, 16000));
        var first = Source(wave);
        var made = Clip(5f);
        var second = Source(made);
        first.Play();
        second.Play();
        t.Frame();
        wave.UnloadAudioData();
        EngineObject.DestroyImmediate(made);
        // The sources learn that their clips have gone only when the next frame runs, and that
        // must end the play without logging an error.
        t.Frame();
        Assert.Equal((false, 0f), (first.IsPlaying, first.Gain));
        Assert.Equal((false, 0f), (second.IsPlaying, second.Gain));
        Assert.Empty(t.Errors);

        // a damaged clip never starts, and says why
        var damaged = Source(AudioClip.FromBytes("bad", "RIFF....WAVEjunk"u8.ToArray()));
        // Play itself tries to load the clip, so the failure shows at once, before any frame, and
        // the warning names the clip.
        damaged.Play();
        Assert.False(damaged.IsPlaying);
        Assert.Contains(t.Log, e => e.Kind == LogKind.Warning && e.Message.Contains("'bad'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The curve falls in a straight line from 1 to 0.1 over distance / maximum distance. At 5 of
    /// 10 it gives 0.55, and 20000 × 0.55 = 11000. At blend 0.5 the cutoff lies half way between
    /// 20000 and 11000, at 15500.
    /// </summary>
    [Fact]
    public void The_low_pass_cutoff_follows_its_curve_over_distance_as_far_as_the_source_is_3D()
    {
        using var t = new TestEngine();
        Listener();
        var source = Source(Clip(5f), new Vector3(0, 0, 5));
        var filter = source.GameObject.AddComponent<AudioLowPassFilter>();
        filter.CutoffFrequency = 20000f;
        filter.CustomCutoffCurve = new AnimationCurve([new Keyframe(0, 1, -0.9f, -0.9f), new Keyframe(1, 0.1f, -0.9f, -0.9f)]);
        source.MaxDistance = 10f;
        source.SpatialBlend = 1f;
        source.Play();
        t.Frame();
        Assert.Same(filter, source.Filter);
        Assert.Equal(11000f, filter.EffectiveCutoff, 0);
        source.SpatialBlend = 0.5f;
        t.Frame();
        Assert.Equal(15500f, filter.EffectiveCutoff, 0);
        // Disabling the filter takes it off the source immediately, with no frame in between.
        filter.Enabled = false;
        Assert.Null(source.Filter);
    }
}
