/*
 * Checks how sound effects share the manager's thirty slots: ids, priorities, stealing, groups,
 * fades, ducking, distance settings, pause and bad input. Most tests start an effect through Play,
 * step time with the fixture's frames of 0.25 s, and look the slot up by id, since an effect's
 * slot is found through GetSlotOf. The fixture's assets count references per clip path, which
 * shows whether an ended or refused effect gave its clip back. An instance of 0 marks a free slot,
 * and an id of -1 a play that was refused.
 */
using System.Numerics;
using Vorn.Audio;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Scene;
using Vorn.Tests.Audio.Support;
using Vorn.UI;

namespace Vorn.Tests.Audio;

public sealed class EffectSlotTests : IDisposable
{
    private readonly AudioFixture _fx = new();

    public EffectSlotTests()
    {
        _fx.AddClip("Fx/Long", 30f);
        _fx.AddClip("Fx/Short", 3f);
    }

    public void Dispose() => _fx.Dispose();

    private AudioManager M => _fx.Manager;

    /// <summary>
    /// Forwards to PlaySFX with no delay and no loop, and returns the id it wrote, which is -1 when
    /// the play was refused. Without a transform or position the effect belongs to no object in the
    /// scene.
    /// </summary>
    private int Play(string path, int priority = 0, float volume = 1f, float fadeIn = 0f, float fadeOut = 0f, Transform? on = null,
        string? group = null, int groupNum = 0, float bgmDown = 0f, Vector3? at = null, int setting = 0)
    {
        int id = 0;
        M.PlaySFX(path, ref id, 0f, volume, priority, false, fadeIn, fadeOut, on, at, null, group, groupNum, bgmDown, setting);
        return id;
    }

    [Fact]
    public void The_slots_are_thirty_clones_of_the_template_named_in_two_digits()
    {
        var names = M.SfxSlots.Select(s => s.Name).ToList();
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"SFX{i:D2}"), names);
        Assert.All(M.SfxSlots, s => Assert.Same(M.Transform, s.Transform.Parent));
        Assert.All(M.SfxSlots, s => Assert.Equal(AudioFixture.TemplateMaxDistance, s.GetComponent<AudioSource>()!.MaxDistance));
        // Setting 0 takes its values from the same template the slots are cloned from.
        Assert.Equal(AudioFixture.TemplateMaxDistance, M.customRolloffDatas[0].maxDistance);
        // The template stays under the manager as an inactive child and is not itself one of the
        // slots.
        Assert.False(M.Transform.Find("SFX")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Ids_count_from_1_and_stopping_one_frees_its_slot_and_gives_back_its_clip()
    {
        int first = Play("Fx/Long");
        int second = Play("Fx/Long");
        Assert.Equal((1, 2), (first, second));
        // Each play takes its own reference, even when the clip is already loaded.
        Assert.Equal(2, _fx.Assets.References["Fx/Long"]);
        M.StopSFX(1);
        // Id 99 was not handed out; stopping it must neither throw nor touch the effect still
        // playing.
        M.StopSFX(99);
        Assert.Equal(-1, M.GetSlotOf(1));
        Assert.Equal(0, M.GetSlotInstance(0));
        Assert.False(M.GetSlotSource(0)!.IsPlaying);
        Assert.Equal(1, _fx.Assets.References["Fx/Long"]);
        // Slot 0 is free again, but the id goes on counting, so an old id can't point at a newer
        // effect.
        Assert.Equal(3, Play("Fx/Long"));
    }

    // the priorities the thirty busy slots play at, a new play's priority, the slot it takes (-1: none)
    public static TheoryData<string, int, int> Steals => new()
    {
        { "all at 0, the longest playing first", 0, 0 },
        { "all at 0", 5, 0 },
        { "slot 1 and 2 lowest at 1", 5, 1 },
        { "all at 10", 5, -1 },
        { "all at 10", 10, 0 },
    };

    [Theory]
    [MemberData(nameof(Steals))]
    public void With_all_thirty_busy_a_play_takes_the_lowest_priority_below_its_own_or_the_longest_playing_of_equals(
        string busy, int priority, int taken)
    {
        for (int slot = 0; slot < 30; slot++)
        {
            // The label of the row chooses the priorities by its prefix, so rewording a row can
            // change the case. "slot 1 and 2" gives 1 to those two slots and 3 to the others; a
            // label matching neither prefix gives 0.
            int p = busy.StartsWith("all at 10", StringComparison.Ordinal) ? 10 : busy.StartsWith("slot 1", StringComparison.Ordinal)
                ? (slot is 1 or 2 ? 1 : 3)
                : 0;
            Play("Fx/Long", p);
            // slot 0 plays longest
            _fx.Frame();
        }

        // Kept to prove that a refused play moved nothing, and to find the id that a successful
        // one pushed out.
        int[] before = Enumerable.Range(0, 30).Select(M.GetSlotInstance).ToArray();
        int id = Play("Fx/Short", priority);
        // With all slots at 10 a play at 5 finds nothing at or below its own priority and is
        // refused; at 10 it may replace an equal, and takes slot 0 as the longest playing.
        if (taken < 0)
        {
            Assert.Equal(-1, id);
            Assert.Equal(before, Enumerable.Range(0, 30).Select(M.GetSlotInstance));
            return;
        }

        // With slots 1 and 2 both at 1, slot 1 is taken because it started a frame earlier.
        Assert.Equal(taken, M.GetSlotOf(id));
        Assert.Equal(-1, M.GetSlotOf(before[taken]));
        Assert.Equal(priority, M.GetSlotPriority(taken));
        Assert.Equal("Fx/Short", M.GetSlotSource(taken)!.Clip!.Name);
        // Thirty plays took thirty references; the effect pushed out gave one back.
        Assert.Equal(29, _fx.Assets.References["Fx/Long"]);
    }

    [Fact]
    public void A_play_of_a_clip_that_is_not_local_fails_asks_for_it_and_still_ends_the_effect_it_took_over()
    {
        // Thirty frames are 7.5 s, well inside the 30 s clip, so every slot is still busy when the
        // next play comes.
        for (int i = 0; i < 30; i++)
        {
            Play("Fx/Long");
            _fx.Frame();
        }

        _fx.AddClip("Fx/Far", 1f);
        _fx.Assets.Remote.Add("Fx/Far");
        // Starts at 7 so that the -1 below is proven to be written by the failed play.
        int id = 7;
        Assert.False(M.PlaySFX("Fx/Far", ref id));
        Assert.Equal(-1, id);
        // The slot is cleared before the clip is found to be missing, so slot 0 ends up free
        // although nothing new plays in it.
        Assert.Equal(0, M.GetSlotInstance(0));
        Assert.Equal("Fx/Far", Assert.Single(_fx.Assets.Fetches).Path);
    }

    [Fact]
    public void A_group_keeps_its_newest_effects_and_stops_the_oldest()
    {
        var owner = new GameObject("dino").Transform;
        int a = Play("Fx/Long", on: owner, group: "roar", groupNum: 2);
        int b = Play("Fx/Long", on: owner, group: "roar", groupNum: 2);
        int c = Play("Fx/Long", on: owner, group: "roar", groupNum: 2);
        Assert.Equal(-1, M.GetSlotOf(a));
        Assert.NotEqual(-1, M.GetSlotOf(b));
        Assert.NotEqual(-1, M.GetSlotOf(c));
        // The group lives in a component on the owner and lists its ids oldest first. With a limit
        // of 2 the third play pushes out a, leaving b and c.
        Assert.Equal([b, c], owner.GetComponent<AudioGroup>()!.groupInfos["roar"]);
        // another object's group of the same name is its own
        int other = Play("Fx/Long", group: "roar", groupNum: 2);
        Assert.NotEqual(-1, M.GetSlotOf(other));
        // A play without a transform keeps its group on the manager's own object.
        Assert.NotNull(M.GetComponent<AudioGroup>());
    }

    [Fact]
    public void Ducking_effects_lower_the_music_toward_their_product_and_it_comes_back_at_the_same_speed()
    {
        _fx.AddClip("Music/A", 60f);
        // Without a crossfade the music is at full volume before the ducking starts, so the
        // expected value can begin at 1.
        M.SetCrossFadeTime(0f);
        M.PlayBGM("Music/A");
        _fx.Frames(2);
        AudioSource music = M.BgmSources[M.BgmIndex];
        // Each effect leaves 1 minus its bgmDown of the music, and the parts multiply: 0.5 × 0.8 =
        // 0.4.
        Play("Fx/Short", bgmDown: 0.5f);
        Play("Fx/Short", bgmDown: 0.2f);
        const float step = AudioManager.DuckVolumeDecrease * 0.25f;
        float expected = 1f;
        for (int frame = 0; frame < 8; frame++)
        {
            _fx.Frame();
            // The volume moves by one step per frame and stops at 0.4, while BgmFactor, the
            // target, is 0.4 from the first frame.
            expected = Math.Max(0.4f, expected - step);
            Assert.Equal(expected, music.Volume, 4);
            Assert.Equal(0.4f, M.BgmFactor, 4);
        }

        // both 3 s effects end; the music climbs back
        _fx.Frames(6);
        // Fourteen frames are 3.5 s, so both effects are over and the product is back to 1, while
        // the volume is still on its way.
        Assert.Equal(1f, M.BgmFactor);
        float low = music.Volume;
        _fx.Frame();
        Assert.Equal(Math.Min(1f, low + step), music.Volume, 4);
        _fx.Frames(12);
        Assert.Equal(1f, music.Volume, 4);
    }

    [Fact]
    public void Fades_start_silent_reach_the_volume_after_the_fade_in_and_fade_out_from_length_minus_fade_time()
    {
        AudioManager.SoundVolume = 0.5f;
        int id = Play("Fx/Short", volume: 0.8f, fadeIn: 1f, fadeOut: 1f);
        AudioSource source = M.GetSlotSource(M.GetSlotOf(id))!;
        // The volume is already 0 before any frame has run, so a faded effect can't be heard at
        // full volume for a moment.
        Assert.Equal(0f, source.Volume);
        var volumes = new List<float>();
        // Twelve frames of 0.25 s span the 3 s clip: four steps of fade in, full volume, then the
        // last second of fade out.
        for (int i = 0; i < 12; i++)
        {
            _fx.Frame();
            volumes.Add(MathF.Round(source.Volume, 4));
        }

        // in: 1 − (1 − x)⁴ at x = 0, .25, .5, .75, 1, then full; out from 2 s: (1 − x)⁴ down to 0
        float full = 0.4f;
        // The first frame is measured at time 0, so entry i belongs to i × 0.25 s. Entry 1 is 1 −
        // 0.75⁴ = 0.6836 and entry 9, at 2.25 s, is 0.75⁴ = 0.3164. The full level is 0.8 × 0.5 =
        // 0.4.
        float[] expected =
        [
            0f, 0.6836f * full, 0.9375f * full, 0.9961f * full, full, full, full, full,
            full, 0.3164f * full, 0.0625f * full, 0.0039f * full,
        ];
        Assert.Equal(expected.Select(v => MathF.Round(v, 4)), volumes);
    }

    [Fact]
    public void A_setting_gives_its_rolloff_curve_so_the_gain_falls_with_distance()
    {
        // The curve falls in a straight line to 0 at distance 20 and stays there: 5 gives 0.75, 10
        // gives 0.5, and 40 is still 0.
        int[] distances = [0, 5, 10, 20, 40];
        float[] gains = [1f, 0.75f, 0.5f, 0f, 0f];
        for (int i = 0; i < distances.Length; i++)
        {
            int id = Play("Fx/Long", at: new Vector3(0, 0, distances[i]));
            _fx.Frame();
            AudioSource source = M.GetSlotSource(M.GetSlotOf(id))!;
            // Giving a position makes the source fully spatial, without which distance would not
            // change the gain.
            Assert.Equal(1f, source.SpatialBlend);
            Assert.Equal(gains[i], source.Gain, 4);
            M.StopSFX(id);
        }
    }

    [Fact]
    public void Setting_length_only_grows_and_a_setting_out_of_range_changes_nothing()
    {
        // There are 4 settings at the start, so 2 would shrink the array and is ignored.
        M.SettingLength = 2;
        Assert.Equal(4, M.SettingLength);
        M.SettingLength = 6;
        Assert.Equal(6, M.SettingLength);
        Assert.Equal(AudioFixture.TemplateMaxDistance, M.customRolloffDatas[0].maxDistance);
        // Entries added by growing hold no values until a template is loaded into them.
        Assert.False(M.customRolloffDatas[5].IsLoaded);

        _fx.Assets.Templates["Audio/Far"] = () => AudioFixture.SlotTemplate("far", AudioFixture.Linear, maxDistance: 80f, spread: 30f);
        M.LoadSFXSetting(5, "Audio/Far");
        // With length 6 the last index is 5, so 6 and -1 lie just outside on either end and are
        // ignored.
        M.LoadSFXSetting(6, "Audio/Far");
        M.LoadSFXSetting(-1, "Audio/Far");
        Assert.Equal((80f, 30f), (M.customRolloffDatas[5].maxDistance, M.customRolloffDatas[5].spread));
        // The object made from the template is read for its values and doesn't stay under the
        // manager.
        Assert.Null(M.Transform.Find("far"));

        int id = Play("Fx/Long", setting: 5);
        Assert.Equal(80f, M.GetSlotSource(M.GetSlotOf(id))!.MaxDistance);
        // An entry that was not loaded and an index beyond the array both leave the effect with
        // the template's distance.
        int unloaded = Play("Fx/Long", setting: 3);
        int outside = Play("Fx/Long", setting: 9);
        Assert.Equal(AudioFixture.TemplateMaxDistance, M.GetSlotSource(M.GetSlotOf(unloaded))!.MaxDistance);
        Assert.Equal(AudioFixture.TemplateMaxDistance, M.GetSlotSource(M.GetSlotOf(outside))!.MaxDistance);
    }

    [Fact]
    public void UI_sounds_go_through_the_kit_s_tools_in_a_2D_slot_of_UI_priority_and_not_with_sound_off()
    {
        var click = AudioClip.Create("click", [0.5f, 0.5f, 0.5f], 1, 1000);
        AudioManager.SoundVolume = 0.5f;
        AudioSource? source = UITools.PlaySound(click, 0.8f, 2f);
        Assert.NotNull(source);
        // The volume is 0.8 × 0.5 = 0.4, and the 2 passed as third argument leaves the pitch at 1.
        Assert.Equal((0.4f, 1f, 0f, 128 - AudioManager.PriorityUI), (source.Volume, source.Pitch, source.SpatialBlend, source.Priority));
        Assert.True(source.IsPlaying);
        Assert.Equal(AudioManager.PriorityUI, M.GetSlotPriority(0));

        AudioManager.SoundOn = false;
        Assert.Null(UITools.PlaySound(click));
        int id = 0;
        Assert.False(M.PlaySFX("Fx/Long", ref id));
        Assert.Equal(-1, id);
        Assert.Null(M.PlayUISFX(null, 1f));
    }

    [Fact]
    public void A_damaged_clip_is_logged_and_leaves_its_slot_free()
    {
        // The first clip's bytes stop right after the fmt tag, before any format data, and the
        // second has no bytes at all.
        _fx.Assets.Clips["Fx/Bad"] = AudioClip.FromBytes("bad", "RIFF\0\0\0\0WAVEfmt "u8.ToArray());
        _fx.Assets.Clips["Fx/Empty"] = AudioClip.FromBytes("empty", []);
        int id = 0;
        Assert.False(M.PlaySFX("Fx/Bad", ref id));
        Assert.False(M.PlaySFX("Fx/Empty", ref id));
        Assert.Equal(-1, id);
        Assert.All(Enumerable.Range(0, 30), i => Assert.Equal(0, M.GetSlotInstance(i)));
        // The load takes a reference before the data proves unreadable, so a refused play has to
        // give it back.
        Assert.Equal(0, _fx.Assets.HeldReferences);
        Assert.Contains(_fx.Log.Errors, e => e.Contains("Fx/Bad", StringComparison.Ordinal));
        Assert.Null(M.PlayUISFX(AudioClip.FromBytes("bad", [1, 2, 3]), 1f));
    }

    public static TheoryData<float, float> Volumes => new()
    {
        { float.NaN, 0f }, { -3f, 0f }, { 7f, 1f }, { 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Volumes_out_of_range_or_not_a_number_are_clamped_everywhere(float given, float expected)
    {
        int id = Play("Fx/Long", volume: given);
        AudioSource source = M.GetSlotSource(M.GetSlotOf(id))!;
        // The same bad value goes in by three ways: the play, the volume setter and the two global
        // volumes. NaN needs a case of its own, since it compares false with both ends of a range.
        Assert.Equal(expected, source.Volume);
        M.SetSFXSourceVolume(id, given);
        Assert.Equal(expected, source.Volume);
        AudioManager.SoundVolume = given;
        AudioManager.MusicVolume = given;
        Assert.Equal((expected, expected), (AudioManager.SoundVolume, AudioManager.MusicVolume));
        _fx.Frame();
        Assert.False(float.IsNaN(source.Gain));
    }

    [Fact]
    public void An_effect_whose_clip_is_unloaded_while_it_plays_ends_and_its_slot_is_freed()
    {
        int id = Play("Fx/Long");
        _fx.Frame();
        // Takes the sample data away from under a playing source; the manager has to notice this
        // in its frame step, free the slot and release the clip without an engine error.
        _fx.Assets.Clips["Fx/Long"].UnloadAudioData();
        _fx.Frames(2);
        Assert.Equal(-1, M.GetSlotOf(id));
        Assert.Equal(0, _fx.Assets.HeldReferences);
        Assert.DoesNotContain(_fx.EngineLog, e => e.Kind is Vorn.Engine.LogKind.Exception or Vorn.Engine.LogKind.Error);
    }

    [Fact]
    public void While_paused_ended_effects_stay_ducking_holds_and_fades_stop()
    {
        int fading = Play("Fx/Short", volume: 1f, fadeIn: 2f);
        int ending = Play("Fx/Short");
        _fx.Frame();
        M.SetPause(true);
        AudioSource fader = M.GetSlotSource(M.GetSlotOf(fading))!;
        float held = fader.Volume;
        // Sixteen frames are 4 s, longer than the 3 s clips, so without the pause both effects
        // would have ended and the 2 s fade would be complete.
        _fx.Frames(16);
        Assert.Equal(held, fader.Volume);
        Assert.NotEqual(-1, M.GetSlotOf(ending));
        M.SetPause(false);
        _fx.Frame();
        // The ended effect is collected in the first frame after the pause.
        Assert.Equal(-1, M.GetSlotOf(ending));
    }

    [Fact]
    public void Without_slots_nothing_plays()
    {
        // No slots are loaded here, so both ways of playing must report failure, false and null,
        // and not index into an empty list.
        using var bare = new AudioFixture(loadSlots: false);
        bare.AddClip("Fx/Hit", 1f);
        int id = 0;
        Assert.False(bare.Manager.PlaySFX("Fx/Hit", ref id));
        Assert.Null(bare.Manager.PlayUISFX(AudioClip.Create("c", [0f], 1, 1000), 1f));
    }
}
