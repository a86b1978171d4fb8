/*
 * Runs the loading window, its tilting backdrop and its flash effect inside a WindowWorld, which
 * each test builds and disposes for itself. The start already opens the window, so preferences and
 * music settings that it reads must be written in the beforeStart callback. Tests then call
 * UIManager through scripts with Run, or set the input directly, and move time on with Frames,
 * where 60 frames are one second. Expected values follow from that step. The tests on reopening
 * and hidden pieces also follow loader reference counts, to see that what was taken is given back.
 */
using System.Numerics;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Particles;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.UI;
using Vorn.UI.Windows;

namespace Vorn.Tests.UI.Windows;

/// <summary>The loading window as the start opens it: its skin, its background's scale, the smoothed bar and the music's fade-in.</summary>
public sealed class LoadingWindowTests
{
    /// <summary>
    /// The preferences are set in the callback and not after construction, because the window picks
    /// its skin, bar and logo as it opens during the start.
    /// </summary>
    private static WindowWorld WithPrefs(string dir, int bar, int logo, string identifier = "com.vorn.dino") =>
        new(identifier: identifier, beforeStart: _ =>
        {
            CoreContext.Current.EnginePrefs.SetString(UILoading.DirKey, dir);
            CoreContext.Current.EnginePrefs.SetInt(UILoading.BarKey, bar);
            CoreContext.Current.EnginePrefs.SetInt(UILoading.LogoKey, logo);
        });

    /// <summary>
    /// An identifier that matches no skin of its own gets AssetEN.
    /// </summary>
    [Theory]
    [InlineData("com.vorn.dino", "AssetEN")]
    [InlineData("com.vorn.dino.night", "AssetNight")]
    [InlineData("com.someone.else", "AssetEN")]
    public void The_skin_follows_the_installed_package(string identifier, string folder)
    {
        using var w = new WindowWorld(identifier: identifier);
        UILoading loading = w.Window<UILoading>(UIManager.Loading);
        Assert.Equal(folder, loading.SkinFolder);
        Assert.Equal("loading_bg", loading.Background!.Name);
        Assert.Same(loading.Transform, loading.Background.Transform.Parent);
    }

    [Fact]
    public void A_requested_skin_on_the_device_brings_its_bar_and_logo()
    {
        // The default identifier would give AssetEN, so AssetNight here can only come from the
        // preference.
        using var w = WithPrefs("AssetNight", 1, 1);
        UILoading loading = w.Window<UILoading>(UIManager.Loading);
        Assert.Equal("AssetNight", loading.SkinFolder);
        Assert.Equal("loading_bar", loading.ProgressBar!.GameObject.Name);
        Assert.False(WindowWorld.Part(loading, "BottomProgress/ProgressBar").ActiveSelf);
        Assert.False(WindowWorld.Part(loading, "AnchorLogo/logo").ActiveSelf);
        Assert.True(WindowWorld.Part(loading, "AnchorLogo/loading_logo").ActiveSelf);
    }

    /// <summary>
    /// Bar and logo are requested here too, but they belong to the requested skin: once that is
    /// refused, the window keeps its own pair.
    /// </summary>
    [Theory]
    [InlineData("AssetNowhere")]
    [InlineData("../Asset")]
    public void A_requested_skin_that_is_not_on_the_device_falls_back_without_its_bar_and_logo(string dir)
    {
        using var w = WithPrefs(dir, 1, 1);
        UILoading loading = w.Window<UILoading>(UIManager.Loading);
        Assert.Equal("AssetEN", loading.SkinFolder);
        Assert.Equal("ProgressBar", loading.ProgressBar!.GameObject.Name);
        Assert.True(WindowWorld.Part(loading, "AnchorLogo/logo").ActiveSelf);
    }

    /// <summary>
    /// The scale is the screen's aspect over 16:9: 2400 / 1080 is 2.222, and divided by 1.778 that
    /// gives 1.25. For 1600 by 1200 the quotient would be 0.75, which is held at 1.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1.25f)]
    [InlineData(1600, 1200, 1f)]
    [InlineData(1280, 720, 1f)]
    public void The_background_grows_to_cover_a_wider_screen_and_never_shrinks(int width, int height, float scale)
    {
        using var w = new WindowWorld(width: width, height: height);
        Assert.Equal(scale, w.Window<UILoading>(UIManager.Loading).Background!.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_bar_fills_at_the_scripts_step_then_slows_as_it_nears_a_target_below_the_end()
    {
        using var w = new WindowWorld();
        UILoading loading = w.Window<UILoading>(UIManager.Loading);
        // The arguments are the target, the step per second and whether to jump there at once.
        w.Run("UIManager.SetLoadingProgress(0.5, 0.2, false)");
        w.Frames(60);
        Assert.Equal(0.2f, loading.ProgressBar!.value, 2);
        w.Frames(60);
        Assert.Equal(0.4f, loading.ProgressBar.value, 2);
        w.Frames(60);
        float slowed = loading.ProgressBar.value;
        Assert.InRange(slowed, 0.45f, 0.48f); // a full step would have reached 0.5
        // Ten more seconds bring the bar close to the target but not past it.
        w.Frames(600);
        Assert.InRange(loading.ProgressBar.value, 0.4999f, 0.5f);
    }

    [Fact]
    public void A_target_at_the_end_keeps_its_step_and_a_set_value_jumps_before_the_fill_goes_on()
    {
        using var w = new WindowWorld();
        UILoading loading = w.Window<UILoading>(UIManager.Loading);
        // From 0.95 the remaining 0.05 at 0.5 a second takes 0.1 seconds, which is 6 frames.
        // Slowing near the end would leave the bar short of 1.
        w.Run("UIManager.SetLoadingProgress(0.95, true) UIManager.SetLoadingProgress(1.0, 0.5, false)");
        w.Frames(6);
        Assert.Equal(1f, loading.ProgressBar!.value, 3);

        // The jump moves the value at once, without a frame, and leaves the earlier target and
        // step in force: half a second at 0.6 adds 0.3 and gives 0.6.
        w.Run("UIManager.SetLoadingProgress(0.8, 0.6, false) UIManager.SetLoadingProgress(0.3, true)");
        Assert.Equal(0.3f, loading.ProgressBar.value);
        w.Frames(30);
        Assert.Equal(0.6f, loading.ProgressBar.value, 2);
    }

    [Fact]
    public void The_texts_and_the_bottom_go_to_the_loading_window()
    {
        using var w = new WindowWorld();
        UILoading loading = w.Window<UILoading>(UIManager.Loading);
        // SetLoadingProgress with a string writes the label, while with numbers it drives the bar.
        w.Run("UIManager.SetLoadingVersion('1.2.3') UIManager.SetLoadingMessage('Loading dinosaurs') UIManager.SetLoadingProgress('42%') UIManager.SetLoadingBottomActive(false)");
        Assert.Equal("1.2.3", loading.VersionLabel!.text);
        Assert.Equal("Loading dinosaurs", loading.MessageLabel!.text);
        Assert.Equal("42%", loading.ProgressLabel!.text);
        Assert.False(loading.BottomProgress!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_music_fades_in_to_a_tenth_of_the_music_volume_over_a_second()
    {
        using var w = new WindowWorld(beforeStart: _ => UITools.musicVolume = 1f);
        UILoading loading = w.Window<UILoading>(UIManager.Loading);
        AudioSource music = loading.Music!;
        Assert.Equal("Loading/AssetEN/loading_music", loading.BgmPath);
        Assert.NotNull(music.Clip);
        Assert.True(music.Loop && music.IsPlaying);
        w.Frames(30);
        Assert.InRange(music.Volume, 0.045f, 0.055f);
        w.Frames(32);
        // The fade adds a fixed amount each frame and stops once it has reached 0.1, so the end
        // may lie above it by up to one frame's step, 0.1 / 60.
        Assert.InRange(music.Volume, 0.1f, 0.1f + (0.1f / 60) + 1e-5f);
        float end = music.Volume;
        w.Frames(30);
        // The volume must be exactly the same, which shows that the fade has ended and not merely
        // slowed.
        Assert.Equal(end, music.Volume);
    }

    [Fact]
    public void Without_music_the_window_adds_no_source()
    {
        using var w = new WindowWorld(beforeStart: _ => UITools.musicOn = false);
        UILoading loading = w.Window<UILoading>(UIManager.Loading);
        Assert.Null(loading.GetComponent<AudioSource>());
        Assert.Equal(string.Empty, loading.BgmPath);
    }

    /// <summary>
    /// Windows and buttons made under a hidden loading root, which never become active: what they took (the
    /// music clip, a button's atlas) is given back when they go all the same.
    /// </summary>
    [Fact]
    public void Pieces_that_never_became_active_give_back_the_music_and_the_atlas_they_took()
    {
        using var w = new WindowWorld();
        w.Frames(2);
        UIManager.CloseAll();
        GameObject root = GameObject.FindWithTag(FirstScene.LoadingUITag)!;
        // Everything created below this root from here on stays inactive in the hierarchy, so
        // cleanup cannot depend on a piece having been active.
        root.SetActive(false);

        UILoading loading = UIManager.ShowLoading()!;
        // The loader is fetched while the window still holds the clip, so that its count can be
        // read again after the close.
        AbstractLoader music = AbstractLoader.GetCacheLoader<AssetLoader>(loading.BgmPath, typeof(AudioClip))!;
        Assert.Equal(1, music.RefCount);
        UIManager.Close(UIManager.Loading);
        Assert.Equal(0, music.RefCount);

        // the atlas is loaded already, so the button's load completes in the next frames
        AbstractLoader atlas = AssetLoader.Loader("Atlases/Windows/Windows", typeof(ObjectTemplate), LoaderMode.Sync)!;
        atlas.Start();
        var holder = new GameObject("hidden button");
        holder.Transform.SetParent(root.Transform, false);
        UIButton button = holder.AddComponent<UIButton>();
        UISprite icon = UITools.AddWidget<UISprite>(holder);
        icon.GameObject.Name = "button_sprite";
        button.SetSprite("Windows", "btn_yes");
        w.Frames(3);
        Assert.Equal("btn_yes", icon.spriteName);
        // One reference is the test's own from the Loader call above, the other the button's.
        // Destroying the holder must give back only the button's.
        Assert.Equal(2, atlas.RefCount);
        EngineObject.DestroyImmediate(holder);
        Assert.Equal(1, atlas.RefCount);
        // This gives back the test's own reference.
        atlas.Release(false);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The start has opened the window once, so ShowLoading here is the second opening. One audio
    /// source, one background and a count of 1 show that the first set was removed and its clip
    /// released.
    /// </summary>
    [Fact]
    public void Opening_the_loading_window_again_replaces_its_skin_and_music_and_its_close_gives_the_clip_back()
    {
        using var w = new WindowWorld();
        w.Frames(10);
        w.Run("UIManager.ShowLoading()");
        UILoading loading = w.Window<UILoading>(UIManager.Loading);
        Assert.Single(loading.GetComponents<AudioSource>());
        Assert.Single(Enumerable.Range(0, loading.Transform.ChildCount), i => loading.Transform.GetChild(i).GameObject.Name == "loading_bg");
        Assert.True(loading.Music!.Volume < 0.01f, "the new music fades in from the start: " + loading.Music.Volume);
        // Path and loader are taken before the close, since the count is checked after the window
        // has gone.
        AbstractLoader loader = AbstractLoader.GetCacheLoader<AssetLoader>(loading.BgmPath, typeof(AudioClip))!;
        Assert.Equal(1, loader.RefCount);

        w.Run("UIManager.Close('ui_loading')");

        Assert.Equal(0, loader.RefCount);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// A tilt of -0.1 gives -25.6, which is 256 units per unit of tilt. At that rate 0.3 would give
    /// 76.8, but it is held at 51.2. The man moves half as far as the back.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 51.2f, 25.6f)]
    [InlineData(-0.1f, -25.6f, -12.8f)]
    public void The_backdrop_follows_the_tilt_closing_a_tenth_of_the_way_each_frame(float tilt, float back, float man)
    {
        using var w = new WindowWorld();
        LoadingAnimation parallax = w.Window<UILoading>(UIManager.Loading).Background!.GetComponent<LoadingAnimation>()!;
        float startBack = parallax.BackPosition.X;
        w.Engine.Input.InjectAcceleration(new Vector3(tilt, 0f, 0f));
        w.Frame();
        Assert.Equal(startBack + ((back - startBack) / 10f), parallax.BackPosition.X, 3);
        // Each frame leaves nine tenths of the distance, so after 200 frames practically nothing
        // of it remains.
        w.Frames(200);
        Assert.Equal(back, parallax.BackPosition.X, 2);
        Assert.Equal(man, parallax.ManPosition.X, 2);
    }

    /// <summary>One NaN sample once left the backdrop at a NaN position for good: the clamp passes NaN.</summary>
    [Fact]
    public void A_sample_that_is_not_a_number_leaves_the_backdrop_where_the_last_tilt_put_it()
    {
        using var w = new WindowWorld();
        LoadingAnimation parallax = w.Window<UILoading>(UIManager.Loading).Background!.GetComponent<LoadingAnimation>()!;
        w.Engine.Input.InjectAcceleration(new Vector3(0.3f, 0f, 0f));
        w.Frames(200);
        w.Engine.Input.InjectAcceleration(new Vector3(float.NaN, 0f, 0f));
        w.Frames(10);
        Assert.Equal(51.2f, parallax.BackPosition.X, 2);
        // A usable sample must still move the backdrop. Had a NaN got into the position, each
        // later step would start from it and stay NaN.
        w.Engine.Input.InjectAcceleration(new Vector3(-0.1f, 0f, 0f));
        w.Frames(200);
        Assert.Equal(-25.6f, parallax.BackPosition.X, 2);
    }

    [Fact]
    public void A_device_lying_flat_moves_nothing()
    {
        using var w = new WindowWorld();
        LoadingAnimation parallax = w.Window<UILoading>(UIManager.Loading).Background!.GetComponent<LoadingAnimation>()!;
        Vector3 back = parallax.BackPosition;
        // A zero vector is a reading without any tilt, and the position must stay exactly as it
        // was, not just close to it.
        w.Engine.Input.InjectAcceleration(Vector3.Zero);
        w.Frames(30);
        Assert.Equal(back, parallax.BackPosition);
    }

    [Fact]
    public void The_flash_waits_a_second_then_sweeps_to_short_of_its_end_and_starts_again()
    {
        using var w = new WindowWorld();
        var root = new GameObject("Flash");
        var effect = new GameObject("Effect");
        effect.Transform.SetParent(root.Transform, false);
        effect.Transform.LocalPosition = new Vector3(-100f, 5f, 0f);
        var reach = new GameObject("Reach");
        reach.Transform.SetParent(root.Transform, false);
        reach.Transform.LocalPosition = new Vector3(125f, 0f, 0f);
        LoadingFlash flash = root.AddComponent<LoadingFlash>();
        // Both references are set before the first frame runs, so the flash has its effect and its
        // end point when it starts counting.
        flash.particleSys = effect.AddComponent<ParticleSystem>();
        flash.reachTransform = reach.Transform;

        w.Frames(58);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(-100f, effect.Transform.LocalPosition.X);
        int waited = 58;
        // The upper bound ends the loop if the effect never shows, and the range check below then
        // fails.
        while (!effect.ActiveSelf && waited < 64)
        {
            w.Frame();
            waited++;
        }

        Assert.InRange(waited, 60, 62); // a second of 60 frames, give or take the sum's rounding
        // The frame that shows the effect also moves it: 500 / 60 is about 8.3 units.
        Assert.InRange(effect.Transform.LocalPosition.X, -100f + 8f, -100f + 9f);
        w.Frames(24); // 500 a second: 200 units to go short of the end, 24 frames
        Assert.False(effect.ActiveSelf);
        // The effect goes back to its full starting position, its height of 5 included, ready for
        // the next sweep.
        Assert.Equal(new Vector3(-100f, 5f, 0f), effect.Transform.LocalPosition);
    }
}
