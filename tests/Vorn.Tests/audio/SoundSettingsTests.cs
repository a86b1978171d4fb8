/*
 * Checks how the music and sound switches and volumes pass between UITools, its cache and the
 * preference store. Three of the tests write keys straight into the fixture's Prefs and read them
 * back through UITools; a read fills the cache, so stored values must be in place before the first
 * one. The last test goes through AudioManager instead and calls Run twice on one folder, so the
 * values have to travel through a saved file.
 */
using Vorn.Audio;
using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine.Platform;
using Vorn.Tests.Core.Support;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.Audio;

public sealed class SoundSettingsTests
{
    /// <summary>
    /// Spelled out in full so that a renamed key, which would lose a player's stored settings,
    /// fails here.
    /// </summary>
    private static readonly string[] s_keys = ["Pelor.IsMusicOn", "Pelor.IsSoundOn", "Pelor.Music.Volume", "Pelor.Sound.Volume"];

    [Fact]
    public void A_fresh_install_has_music_and_sound_on_at_full_volume_and_stores_nothing_until_a_change()
    {
        using var core = new CoreFixture();
        Assert.Equal((true, true, 1f, 1f), (UITools.musicOn, UITools.soundOn, UITools.musicVolume, UITools.soundVolume));
        // Both sets repeat the value just read, so they count as no change and must not create a
        // key.
        UITools.soundVolume = 1f;
        UITools.musicOn = true;
        Assert.All(s_keys, key => Assert.False(core.Prefs.HasKey(key)));

        UITools.soundVolume = 0.25f;
        UITools.musicOn = false;
        // The -1 fallback differs from the expected values, so a key that was not written fails
        // instead of passing by default.
        Assert.Equal(0.25f, core.Prefs.GetFloat("Pelor.Sound.Volume", -1f));
        Assert.Equal(0, core.Prefs.GetInt("Pelor.IsMusicOn", -1));
        // A setter changes the store but does not save it; in Run below, the save is a separate
        // step at the end.
        Assert.Equal(0, core.Prefs.SaveCount);
    }

    // stored switch, its reading; stored volume, its reading
    public static TheoryData<int, bool, float, float> Stored => new()
    {
        { 0, false, 0.3f, 0.3f },
        { 2, true, 1f, 1f },
        { -1, false, 0f, 0f },
        // a damaged file's volumes are read back inside the range
        { 1, true, 40f, 1f },
        { 1, true, float.NaN, 1f },
        { 1, true, -0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_values_are_read_once_switches_on_above_0(int stored, bool on, float volume, float reads)
    {
        using var core = new CoreFixture();
        core.Prefs.SetInt("Pelor.IsMusicOn", stored);
        core.Prefs.SetInt("Pelor.IsSoundOn", stored);
        core.Prefs.SetFloat("Pelor.Music.Volume", volume);
        core.Prefs.SetFloat("Pelor.Sound.Volume", volume);
        Assert.Equal((on, on, reads, reads), (UITools.musicOn, UITools.soundOn, UITools.musicVolume, UITools.soundVolume));
        // the cache holds: a later change in the store is not seen
        core.Prefs.SetInt("Pelor.IsMusicOn", stored > 0 ? 0 : 1);
        // The store now holds the opposite switch (0 became 1, 2 became 0), so an uncached read
        // would give the wrong answer here.
        Assert.Equal(on, UITools.musicOn);
    }

    [Fact]
    public void A_set_before_the_first_read_compares_with_the_initial_cache_as_the_tools_do()
    {
        using var core = new CoreFixture();
        core.Prefs.SetInt("Pelor.IsSoundOn", 0);
        // equal to the initial cache (on): nothing happens, and the stored off is read next
        UITools.soundOn = true;
        // This is the first read: had the set above written 1 or marked the cache as filled, it
        // would return true.
        Assert.False(UITools.soundOn);
    }

    [Fact]
    public void Settings_made_through_the_audio_manager_survive_into_the_next_run()
    {
        string data = Path.Combine(Path.GetTempPath(), "vorn-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            Run(data, () =>
            {
                AudioManager.MusicOn = false;
                AudioManager.SoundVolume = 0.3f;
                AudioManager.MusicVolume = 1.7f;
            });
            // A new engine and new contexts start here with an empty cache, so the values can come
            // only from the file. The 1.7 set before reads as 1, and SoundOn, which was not set,
            // keeps its default of on.
            Run(data, () =>
            {
                Assert.Equal((false, true, 1f, 0.3f),
                    (AudioManager.MusicOn, AudioManager.SoundOn, AudioManager.MusicVolume, AudioManager.SoundVolume));
            });
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>One run over an engine whose preference file lives in <paramref name="data"/>, saved as the app saves it on quit.</summary>
    private static void Run(string data, Action body)
    {
        using var engine = new EngineRoot(new Vorn.Engine.Timing.ManualClock());
        engine.UsePlatform(new ApplicationOptions { DataDirectory = data, CacheDirectory = Path.Combine(data, "cache") });
        engine.Application.CreateFolders();
        var services = new EngineServices(engine.Application, engine.LogStream, engine.Preferences, engine.Screen);
        // The static accessors used by the body need these contexts entered; they are left again
        // before the save, which needs only the engine.
        using (services.CreateContext().Enter())
        using (new Vorn.Resources.ResourceContext().Enter())
        using (new Vorn.UI.UIKitContext(services).Enter())
        {
            body();
        }

        Assert.True(engine.Preferences.Save());
    }
}
