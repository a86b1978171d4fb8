/*
 * Checks the music and ambience side of the manager: crossfades, fades, the music switch, late
 * fetches and the release of clips. Music uses a pair of sources, with BgmIndex naming the current
 * one; a new track takes the other source and the old one fades out and is released. Time moves by
 * frames of 0.25 s and the constructor sets a fade of 1 s, so five frames visit x = 0 to 1 and a
 * sixth ends the fade. The reference and over-release counts of the fixture's assets show that
 * each clip is given back exactly once.
 */
using Vorn.Audio;
using Vorn.Engine.Audio;
using Vorn.Tests.Audio.Support;

namespace Vorn.Tests.Audio;

public sealed class MusicTests : IDisposable
{
    private readonly AudioFixture _fx = new();

    public MusicTests()
    {
        _fx.AddClip("Music/A", 60f);
        _fx.AddClip("Music/B", 60f);
        _fx.Manager.SetCrossFadeTime(1f);
    }

    public void Dispose() => _fx.Dispose();

    private AudioManager M => _fx.Manager;

    // (1 − x)⁴ at x = 0, 0.25, 0.5, 0.75 and 1, frame by frame at 0.25 s of a 1 s fade
    private static readonly float[] s_out = [1f, 0.31640625f, 0.0625f, 0.00390625f, 0f];

    [Fact]
    public void A_new_track_crossfades_from_the_one_before_along_the_fourth_power_and_the_old_one_is_released()
    {
        M.PlayBGM("Music/A");
        // Eight frames are 2 s, enough for the first track's own fade-in to finish, so that the
        // next fade starts from a settled state.
        _fx.Frames(8);
        Assert.False(M.IsCrossfading);
        AudioSource a = M.BgmSources[M.BgmIndex];

        UITools_MusicVolume(0.5f);
        M.PlayBGM("Music/B", true, false, false, 0.8f);
        AudioSource b = M.BgmSources[M.BgmIndex];
        Assert.NotSame(a, b);
        for (int i = 0; i < s_out.Length; i++)
        {
            _fx.Frame();
            // Both tracks are scaled by the music volume, the new one by its file volume too. In
            // the second frame the old one is at 0.3164 × 0.5 = 0.1582 and the new one at 0.6836 ×
            // 0.5 × 0.8 = 0.2734.
            Assert.Equal(s_out[i] * 0.5f, a.Volume, 5);
            Assert.Equal((1f - s_out[i]) * 0.5f * 0.8f, b.Volume, 5);
        }

        // The frame that reaches x = 1 sets the last volumes but doesn't end the fade; the next
        // one stops the old source and releases its clip.
        Assert.True(M.IsCrossfading);
        _fx.Frame();
        Assert.False(M.IsCrossfading);
        Assert.Equal((false, null), (a.IsPlaying, a.Clip));
        Assert.True(b.IsPlaying);
        Assert.Equal(0, _fx.Assets.References["Music/A"]);
        Assert.Equal(1, _fx.Assets.References["Music/B"]);
    }

    private static void UITools_MusicVolume(float volume) => AudioManager.MusicVolume = volume;

    /// <summary>The ducking step runs after a fade step (only a crossfade skips it): it moves the faded volume toward full.</summary>
    private static float Ducked(float faded)
    {
        const float step = AudioManager.DuckVolumeDecrease * 0.25f;
        // The last step is cut to land on 1 exactly, so the volume can't overshoot.
        return 1f - faded < step ? 1f : faded + step;
    }

    [Fact]
    public void Fading_out_and_in_run_on_the_current_track_and_a_fade_out_stops_it()
    {
        M.PlayBGM("Music/A");
        _fx.Frames(8);
        AudioSource a = M.BgmSources[M.BgmIndex];
        M.CrossFadeOutBGM();
        foreach (float expected in s_out)
        {
            _fx.Frame();
            Assert.Equal(Ducked(expected), a.Volume, 5);
        }

        _fx.Frame();
        Assert.Equal((false, false), (M.IsFadingOut, a.IsPlaying));
        // Unlike a crossfade, this fade stops the source but keeps its clip, which is why it can
        // be started again below.
        Assert.NotNull(a.Clip);

        // The source was stopped by the fade-out, so it is started by hand before the fade-in.
        a.Play();
        M.CrossfadeInBGM();
        foreach (float expected in s_out)
        {
            _fx.Frame();
            Assert.Equal(Ducked(1f - expected), a.Volume, 5);
        }

        _fx.Frame();
        Assert.False(M.IsFadingIn);
    }

    [Fact]
    public void The_same_track_changes_nothing_but_still_counts_as_a_request()
    {
        M.PlayBGM("Music/A");
        _fx.Frames(8);
        AudioSource a = M.BgmSources[M.BgmIndex];
        // An odd volume works as a marker: if the repeated request restarted or faded the track,
        // it would be overwritten.
        a.Volume = 0.3f;
        int uid = M.BgmUID;
        M.PlayBGM("Music/A");
        Assert.Equal(uid + 1, M.BgmUID);
        Assert.Equal((0.3f, true, false), (a.Volume, a.IsPlaying, M.IsCrossfading));
        Assert.Same(a, M.BgmSources[M.BgmIndex]);

        // a fetch that lands after a newer request starts nothing
        _fx.Assets.Remote.Add("Music/B");
        M.PlayBGM("Music/B");
        Assert.Single(_fx.Assets.Fetches);
        // Asking for A again changes no source but raises the request id, which makes the pending
        // fetch of B out of date.
        M.PlayBGM("Music/A");
        _fx.Assets.CompleteFetches("Music/B", true);
        Assert.DoesNotContain(M.BgmSources, s => s.Clip?.Name == "Music/B");
        Assert.Equal(0, _fx.Assets.References.GetValueOrDefault("Music/B"));
    }

    [Fact]
    public void A_second_track_within_the_fade_ends_the_first_crossfade_at_once()
    {
        _fx.AddClip("Music/C", 60f);
        M.PlayBGM("Music/A");
        _fx.Frames(8);
        AudioSource a = M.BgmSources[M.BgmIndex];
        M.PlayBGM("Music/B");
        // Two frames in, B has reached x = 0.25 and is at about 0.68.
        _fx.Frames(2);
        AudioSource b = M.BgmSources[M.BgmIndex];
        M.PlayBGM("Music/C");
        // A stopped and was given back; its source takes C, which crossfades from B
        Assert.Equal(0, _fx.Assets.References["Music/A"]);
        Assert.Same(a, M.BgmSources[M.BgmIndex]);
        Assert.Equal("Music/C", a.Clip?.Name);
        Assert.True(M.IsCrossfading);
        _fx.Frame();
        // The new crossfade starts its outgoing curve at x = 0, so B jumps to full volume instead
        // of going on from 0.68.
        Assert.Equal(1f, b.Volume, 5);
        Assert.Equal(0f, a.Volume, 5);
    }

    [Fact]
    public void With_music_off_a_track_is_remembered_and_plays_looped_at_file_volume_1_once_music_is_on()
    {
        AudioManager.MusicOn = false;
        // Asks for no loop and volume 0.4, neither of which survives: just the path is remembered
        // while music is off.
        M.PlayBGM("Music/A", false, false, false, 0.4f);
        _fx.Frames(2);
        Assert.All(M.BgmSources, s => Assert.Null(s.Clip));
        Assert.Equal("Music/A", M.CurrentBGMPath);

        AudioManager.MusicOn = true;
        AudioSource a = M.BgmSources[M.BgmIndex];
        Assert.True(a.IsPlaying);
        Assert.True(a.Loop);
        // Six frames are 1.5 s, past the end of the 1 s fade-in.
        _fx.Frames(6);
        Assert.Equal(1f, a.Volume, 5);
    }

    [Fact]
    public void Switching_music_off_mid_crossfade_silences_and_releases_the_track_before()
    {
        M.PlayBGM("Music/A");
        _fx.Frames(8);
        AudioSource a = M.BgmSources[M.BgmIndex];
        M.PlayBGM("Music/B");
        _fx.Frame();
        AudioManager.MusicOn = false;
        Assert.All(M.BgmSources, s => Assert.False(s.IsPlaying));
        Assert.Null(a.Clip);
        // The track that was fading out is released at once, since no further fade step will come
        // to do it.
        Assert.Equal(0, _fx.Assets.References["Music/A"]);

        // a play while off releases the current track too, and nothing plays on
        M.PlayBGM("Music/A");
        _fx.Frames(4);
        Assert.All(M.BgmSources, s => Assert.False(s.IsPlaying));
        Assert.Equal(0, _fx.Assets.HeldReferences);
        Assert.Equal(0, _fx.Assets.Overreleases);
    }

    [Fact]
    public void An_empty_path_with_fade_out_stop_fades_the_track_out_and_leaves_both_sources_silent()
    {
        M.PlayBGM("Music/A");
        _fx.Frames(8);
        AudioSource a = M.BgmSources[M.BgmIndex];
        // The last argument asks for fade-out-stop; the empty path means that the other source
        // takes over with nothing to play.
        M.PlayBGM("", true, false, true);
        _fx.Frames(6);
        Assert.All(M.BgmSources, s => Assert.False(s.IsPlaying));
        Assert.Null(a.Clip);
        Assert.Equal(0, _fx.Assets.HeldReferences);
        // the silent source recorded the empty path and holds nothing: a later play gives back nothing twice
        M.PlayBGM("Music/B");
        _fx.Frames(6);
        Assert.Equal(0, _fx.Assets.Overreleases);
    }

    // fade length, the new track's volume after the first step
    public static TheoryData<float, float> FadeLengths => new() { { 0f, 1f }, { -2f, 1f }, { 0.1f, 0f } };

    [Theory]
    [MemberData(nameof(FadeLengths))]
    public void A_fade_of_zero_or_below_or_shorter_than_a_frame_ends_at_full_volume_and_never_leaves_the_range(float length, float first)
    {
        M.SetCrossFadeTime(length);
        M.PlayBGM("Music/A");
        _fx.Frames(2);
        M.PlayBGM("Music/B");
        AudioSource b = M.BgmSources[M.BgmIndex];
        _fx.Frame();
        // With 0 or -2 the first step is already at full volume. With 0.1 the first step is at
        // time 0 and silent, and the second, at 0.25 s, is past the end and is held at x = 1.
        Assert.Equal(first, b.Volume, 5);
        _fx.Frame();
        Assert.False(M.IsCrossfading);
        Assert.Equal(1f, b.Volume, 5);
        Assert.True(b.IsPlaying);
    }

    [Fact]
    public void A_fetched_track_plays_only_for_the_live_manager_its_request_and_music_on()
    {
        _fx.Assets.Remote.Add("Music/A");
        M.PlayBGM("Music/A");
        // A fetch is pending, so neither source has a clip until it completes.
        Assert.All(M.BgmSources, s => Assert.Null(s.Clip));
        _fx.Assets.CompleteFetches("Music/A", true);
        Assert.Equal("Music/A", M.BgmSources[M.BgmIndex].Clip?.Name);

        // switched off before the fetch lands: it stays silent
        _fx.Assets.Remote.Add("Music/B");
        M.PlayBGM("Music/B");
        AudioManager.MusicOn = false;
        // The request is still the newest here, so it is the switch that must keep the track from
        // starting.
        _fx.Assets.CompleteFetches("Music/B", true);
        Assert.DoesNotContain(M.BgmSources, s => s.Clip?.Name == "Music/B");
        AudioManager.MusicOn = true;

        // a fetch that outlives its manager plays nowhere, also when the new manager's request ids line up
        _fx.Assets.Remote.Add("Music/A");
        M.PlayBGM("Music/A");
        // M goes on naming the destroyed manager, whose fetch is still pending, while Instance
        // makes a new one.
        AudioManager.Reset();
        AudioManager fresh = AudioManager.Instance;
        fresh.Assets = _fx.Assets;
        // Each empty request raises the new manager's id by one until it equals the old one's.
        // Comparing ids alone would then accept the late fetch, so the manager itself has to be
        // checked.
        for (int i = 0; i < M.BgmUID; i++)
        {
            fresh.PlayBGM("");
        }

        _fx.Assets.CompleteFetches("Music/A", true);
        Assert.All(fresh.BgmSources, s => Assert.Null(s.Clip));
        Assert.Equal(0, _fx.Assets.HeldReferences);
    }

    [Fact]
    public void A_fetched_track_that_lands_during_a_crossfade_ends_it_first_and_gives_back_the_track_before()
    {
        _fx.AddClip("Music/C", 60f);
        _fx.Assets.Remote.Add("Music/C");
        M.PlayBGM("Music/A");
        _fx.Frames(8);
        // not local, with fade-out-stop: A fades out toward a silent source while C is fetched
        M.PlayBGM("Music/C", true, false, true);
        // One frame puts the fade from A under way, so the fetch lands in the middle of it.
        _fx.Frame();
        Assert.True(M.IsCrossfading);
        _fx.Assets.CompleteFetches("Music/C", true);
        Assert.Equal("Music/C", M.BgmSources[M.BgmIndex].Clip?.Name);
        Assert.Equal(0, _fx.Assets.References["Music/A"]);
        Assert.DoesNotContain(M.BgmSources, s => s.Clip?.Name == "Music/A");
        _fx.Frames(6);
        // A is still at 0 after the new fade has run out, so ending the first crossfade early
        // didn't lead to a second release.
        Assert.Equal((0, 1), (_fx.Assets.References["Music/A"], _fx.Assets.References["Music/C"]));
        Assert.Equal(0, _fx.Assets.Overreleases);
    }

    [Fact]
    public void Ambience_crossfades_under_the_music_switch_and_volume()
    {
        _fx.AddClip("Amb/Wind", 10f);
        M.SetAmbCrossFadeTime(1f);
        AudioManager.MusicVolume = 0.5f;
        M.PlayAmbient("Amb/Wind", true, false, false, 0.6f);
        AudioSource wind = M.AmbSources[M.AmbIndex];
        _fx.Frames(6);
        // The file volume times the music volume: 0.6 × 0.5 = 0.3.
        Assert.Equal(0.3f, wind.Volume, 5);
        AudioManager.MusicVolume = 1f;
        // No frame has run since the change, so the setter itself applies the new volume to the
        // source.
        Assert.Equal(0.6f, wind.Volume, 5);
        AudioManager.MusicOn = false;
        Assert.False(wind.IsPlaying);
        AudioManager.MusicOn = true;
        // The same source plays again, so the switch needs no new PlayAmbient call.
        Assert.True(wind.IsPlaying);
    }

    [Fact]
    public void Reset_destroys_the_manager_and_gives_back_every_clip()
    {
        _fx.AddClip("Fx/Hit", 5f);
        M.PlayBGM("Music/A");
        M.PlayAmbient("Music/B");
        int id = 0;
        Assert.True(M.PlaySFX("Fx/Hit", ref id));
        // Music, ambience and the effect hold one clip each.
        Assert.Equal(3, _fx.Assets.HeldReferences);

        // Resetting the resource module has to reach the audio manager too, so that its clips are
        // given back and its object is gone.
        Vorn.Resources.ResModule.Reset();
        Assert.True(M.IsDestroyed);
        Assert.Null(Vorn.Engine.Scene.GameObject.Find(AudioManager.ObjectName));
        Assert.Equal(0, _fx.Assets.HeldReferences);
        Assert.Equal(0, _fx.Assets.Overreleases);
        // M keeps the destroyed manager, and asking for Instance makes a new one.
        Assert.NotSame(M, AudioManager.Instance);
    }
}
