/*
 * Checks ResModule from path naming and file lookup to its life as a scene component, including
 * reset and restart. The fixture supplies the configuration, folders, package and log, and the
 * constructor loads the folder sets shared with BundleNamingTests. Naming and lookup tests call
 * static methods directly. Tests of the component first create an engine, then add the module to a
 * game object and drive it by raising events or running frames. Names, loaders and limits live in
 * shared state, so the order of configuration changes, Reset and Run matters.
 */
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

public sealed class ResModuleTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public ResModuleTests()
    {
        // These sets decide which folders are split into several bundles. Tests that need the
        // plain rule of one bundle per folder set them to null themselves.
        _fx.Config.ABDirs = BundleNamingTests.ABDirs();
        _fx.Config.ABDirs2 = BundleNamingTests.ABDirs2();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Runs once per shared case. GetABUrl must agree with GetBundleName on these paths, while
    /// GetResName gives the asset to look up inside the bundle.
    /// </summary>
    [Theory]
    [MemberData(nameof(BundleNamingTests.Cases), MemberType = typeof(BundleNamingTests))]
    public void Resource_paths_name_their_bundle_and_asset_through_the_configuration(string url, string bundle, string asset)
    {
        Assert.Equal(bundle, ResModule.GetBundleName(url));
        Assert.Equal(bundle, ResModule.GetABUrl(url));
        Assert.Equal(asset, ResModule.GetResName(url));
    }

    [Fact]
    public void Without_the_folder_sets_each_folder_is_one_bundle_and_names_are_cached_per_spelling()
    {
        // With both sets gone, the last path segment is dropped and the rest is lowercased, so
        // Fonts/Common/LanguageFonts gives fonts/common.bytes.
        _fx.Config.ABDirs = null;
        _fx.Config.ABDirs2 = null;
        Assert.Equal("fonts/common.bytes", ResModule.GetBundleName("Fonts/Common/LanguageFonts"));
        Assert.Equal("textures/common.bytes", ResModule.GetBundleName("Textures/Common/mini_map_img_map_bg_color"));

        // a configuration change reaches only paths not yet cached; each spelling is cached on its own
        _fx.Config.ABDirs2 = new HashSet<string> { "Fonts/Common" };
        // This spelling was resolved before the set changed, so the cached answer comes back.
        Assert.Equal("fonts/common.bytes", ResModule.GetBundleName("Fonts/Common/LanguageFonts"));
        // The lowercase last segment is a new cache key, so it is resolved with the new set, where
        // assets in Fonts/Common get a bundle of their own.
        Assert.Equal("fonts/common/languagefonts.bytes", ResModule.GetBundleName("Fonts/Common/languagefonts"));
        Assert.Equal(2, _fx.Context.BundleNames.Keys.Count(k => k.StartsWith("Fonts/", StringComparison.Ordinal)));
    }

    [Fact]
    public void Bundle_lists_keep_each_name_once_in_first_order()
    {
        // UI/Main/A and UI/Main/B both resolve to ui/main.bytes, which keeps the position of its
        // first appearance.
        Assert.Equal(["ui/main.bytes", "loading.bytes"],
            ResModule.GetABUrls(["UI/Main/A", "Loading", "UI/Main/B"]));
        // With isAB the entries are already bundle names and skip the path mapping; duplicates are
        // still removed.
        Assert.Equal(["x.bytes", "y.bytes"], ResModule.GetABUrls(["x.bytes", "y.bytes", "x.bytes"], isAB: true));
    }

    [Fact]
    public void The_data_folder_wins_over_the_package_and_a_missing_bundle_gives_none()
    {
        // both.bytes exists in the package and in the data folder, app.bytes in the package alone,
        // which separates precedence from fallback.
        _fx.InstallPackage(("Bundles/Android/both.bytes", "p"), ("Bundles/Android/app.bytes", "p"), ("Bundles/Android/src/main.lua", "l"));
        _fx.WriteData("Bundles/Android/both.bytes");

        var both = ResModule.GetResInfo("both.bytes", false, false)!;
        Assert.Equal((_fx.BundleFolder + "both.bytes", PathType.InData), (both.Url, both.PathType));
        var app = ResModule.GetResInfo("app.bytes", false, false)!;
        Assert.Equal((_fx.PackagePath + "!/assets/Bundles/Android/app.bytes", PathType.InApp), (app.Url, app.PathType));
        var withProtocol = ResModule.GetResInfo("app.bytes", true, false)!;
        Assert.Equal("jar:file://" + _fx.PackagePath + "!/assets/Bundles/Android/app.bytes", withProtocol.Url);
        Assert.Equal(PathType.InApp, ResModule.GetResInfo("src/main.lua", false, true)!.PathType);
        // A bundle that is simply missing gives null without an error in the log, whereas empty
        // and refused urls do log one.
        Assert.Null(ResModule.GetResInfo("none.bytes", false, false));
        Assert.Empty(_fx.Log.Errors);
    }

    [Theory]
    [InlineData("", "ResModule: GetResInfo Url is Null.")]
    [InlineData(null, "ResModule: GetResInfo Url is Null.")]
    [InlineData("../../outside.bytes", "ResModule: GetResInfo Url is refused: ../../outside.bytes")]
    [InlineData("/etc/passwd", "ResModule: GetResInfo Url is refused: /etc/passwd")]
    public void Empty_or_escaping_urls_are_logged_and_give_none(string? url, string error)
    {
        // A file of that name exists in the fixture root, and the result must still be null. The
        // exact log text tells a refused url from an empty one.
        File.WriteAllText(Path.Combine(_fx.Root, "outside.bytes"), "x");
        Assert.Null(ResModule.GetResInfo(url, false, false));
        Assert.Equal([error], _fx.Log.Errors);
    }

    [Fact]
    public void Case_checks_find_names_that_differ_only_in_letter_case()
    {
        // The spelling on disk is the reference: the exact path gives false, and a difference in
        // the file name or in a parent folder gives true.
        string file = _fx.WriteData("HotRes/Ui/Main/panel.txt");
        string dir = Path.GetDirectoryName(file)!;
        Assert.False(ResModule.IsFileExistsWithDifferentCase(file));
        Assert.True(ResModule.IsFileExistsWithDifferentCase(Path.Combine(dir, "Panel.txt")));
        Assert.True(ResModule.IsFileExistsWithDifferentCase(Path.Combine(_fx.DataFolder, "HotRes/UI/Main/panel.txt")));
        Assert.False(ResModule.IsDirExistsWithDifferentCase(dir));
        Assert.True(ResModule.IsDirExistsWithDifferentCase(Path.Combine(_fx.DataFolder, "HotRes/Ui/MAIN")));
        // A name that exists in no spelling is not a case mismatch, and a missing parent folder
        // gives false instead of an exception.
        Assert.False(ResModule.IsFileExistsWithDifferentCase(Path.Combine(dir, "missing.txt")));
        Assert.False(ResModule.IsFileExistsWithDifferentCase(Path.Combine(_fx.DataFolder, "HotRes/None/Main/panel.txt")));
    }

    [Fact]
    public void The_module_relays_low_memory_and_downloads_to_the_scripts()
    {
        // The engine has to exist before the game object is created, since the module lives in its
        // scene and hears its application events.
        using var engine = new Vorn.Engine.Engine(new ManualClock());
        var module = new GameObject("ResModule").AddComponent<ResModule>();
        Assert.Same(module, ResModule.Instance);

        // No callback is set yet, so this report is dropped and not queued. The list checked below
        // holds just the later one.
        module.OnDownloadAssetCallback(DownloadStatus.Progress, 0.5f, "a", "m", 1f);
        int lows = 0;
        var heard = new List<string>();
        module.SetLowMemoryCallback(() => lows++);
        module.SetDownloadAssetCallback((s, p, path, md5, d) => heard.Add($"{s} {p} {path} {md5} {d}"));

        // The event reaches the module through the engine. It calls the script, sets the shared
        // low memory flag and writes a warning.
        engine.Application.RaiseLowMemory();
        module.OnDownloadAssetCallback(DownloadStatus.Success, 1f, "b.bytes", "0f", 12f);

        Assert.Equal(1, lows);
        Assert.True(AbstractLoader.IsLowMemory);
        Assert.Contains(("Warning", "ResModule", "OnLowMemory"), _fx.Log.Lines);
        Assert.Equal(["Success 1 b.bytes 0f 12"], heard);

        // After the destroy and one frame the instance is cleared and the module no longer
        // listens, so the second event leaves the count at 1.
        GameObject.Destroy(module.GameObject);
        engine.RunFrame();
        Assert.Null(ResModule.Instance);
        engine.Application.RaiseLowMemory();
        Assert.Equal(1, lows);
    }

    [Fact]
    public void A_callback_whose_script_state_is_gone_never_runs()
    {
        using var engine = new Vorn.Engine.Engine(new ManualClock());
        var module = new GameObject("ResModule").AddComponent<ResModule>();
        var owner = new ScriptOwner();
        // Both callbacks are methods of an ILiveTarget, which lets the module ask the delegate's
        // target whether it is alive before calling.
        module.SetLowMemoryCallback(owner.OnLow);
        module.SetDownloadAssetCallback(owner.OnDownload);

        owner.IsAlive = false;
        module.OnLowMemory();
        module.OnDownloadAssetCallback(DownloadStatus.Failed, 0f, "x", "", 0f);

        Assert.Equal(0, owner.Calls);
        // A dead script owner suppresses the callback, not the module's own reaction to low
        // memory.
        Assert.True(AbstractLoader.IsLowMemory);
    }

    [Fact]
    public void Reset_stops_the_module_and_forgets_its_run_then_run_restarts_ids_and_limits()
    {
        // the reset also releases the HTML text's device, which lives in the core's widget kit
        using var core = new Vorn.Tests.Core.Support.CoreFixture();
        using var engine = new Vorn.Engine.Engine(new ManualClock());
        var module = new GameObject("ResModule").AddComponent<ResModule>();
        int steps = 0;
        // The first step runs when the coroutine starts, so the count is 1 before the reset. The
        // frame after the reset would raise it to 2 if the coroutine were still running.
        module.StartCoroutine(Count(() => steps++));
        int lows = 0;
        var heard = new List<string>();
        module.SetLowMemoryCallback(() => lows++);
        module.SetDownloadAssetCallback((s, p, path, md5, d) => heard.Add(path));
        // Caches the name under the old folder set. The set is then removed, so the later answer
        // fonts/common.bytes proves that the reset emptied the name cache.
        Assert.Equal("fonts/common/languagefonts.bytes", ResModule.GetBundleName("Fonts/Common/LanguageFonts"));
        _fx.Config.ABDirs2 = null;
        // The loaders ui/a and ui/b take ids 1 and 2, so id 1 for the first loader after Run shows
        // that numbering restarted.
        var loader = Loaders.Cached("ui/a");
        Assert.Equal(2u, Loaders.Cached("ui/b").UID);
        // Changed before Run, which sets the dispose limits again; with 4096 they become 300 and
        // 50.
        _fx.MemoryMegabytes = 4096;

        ResModule.Reset();
        engine.RunFrame();
        ResModule.Run();

        Assert.Equal(1, steps);
        Assert.True(loader.IsDisposed);
        Assert.Null(AbstractLoader.GetCacheLoader<TestLoader>("ui/a", Loaders.Texture));
        Assert.Equal("fonts/common.bytes", ResModule.GetBundleName("Fonts/Common/LanguageFonts"));
        // The module object survives the reset and can still be called, but both script callbacks
        // are forgotten.
        module.OnDownloadAssetCallback(DownloadStatus.Success, 1f, "b.bytes", "0f", 1f);
        Assert.Empty(heard);
        module.OnLowMemory();
        Assert.Equal(1, lows);
        Assert.Equal((300, 50), (AbstractLoader.LoaderDisposeThreshold, AbstractLoader.ABLoaderDisposeThreshold));
        Assert.Equal(1u, Loaders.Async("ui/d").UID);
        // No audio manager existed before, and resetting must not create one as a side effect.
        Assert.Null(GameObject.Find(Vorn.Audio.AudioManager.ObjectName));
    }

    [Fact]
    public void Reset_clears_an_existing_audio_manager_and_works_without_a_module()
    {
        // the manager's slots come through the resource lookups, which read the core's package
        using var core = new Vorn.Tests.Core.Support.CoreFixture();
        using var engine = new Vorn.Engine.Engine(new ManualClock());
        var audio = Vorn.Audio.AudioManager.Instance;
        audio.LoadSFXObj();
        var loader = Loaders.Cached("ui/a");

        ResModule.Reset();

        // No frame runs after Reset, so the manager is already destroyed when the call returns. No
        // ResModule was created here either, so the cleanup does not depend on one.
        Assert.True(audio.IsDestroyed);
        Assert.Null(GameObject.Find(Vorn.Audio.AudioManager.ObjectName));
        Assert.True(loader.IsDisposed);
    }

    /// <summary>
    /// Counts one step per resume and has no end of its own, so the count stands still only if
    /// something outside stops the coroutine.
    /// </summary>
    private static System.Collections.IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    [Fact]
    public void Downloads_are_off_only_while_the_test_switch_is_on()
    {
        // Downloads are refused when the test switch is on and the enabled flag is false. The
        // switch alone changes nothing, and turning it off makes the stored false irrelevant.
        Assert.True(ResCache.IsDownloadEnabled());
        ResCache.SetDownloadSwitchTest(true);
        Assert.True(ResCache.IsDownloadEnabled());
        ResCache.SetDownloadEnabled(false);
        Assert.False(ResCache.IsDownloadEnabled());
        ResCache.SetDownloadSwitchTest(false);
        Assert.True(ResCache.IsDownloadEnabled());
    }

    /// <summary>
    /// Stands for a script object behind a callback. One counter serves both handlers, so zero
    /// proves that neither ran.
    /// </summary>
    private sealed class ScriptOwner : ILiveTarget
    {
        public bool IsAlive { get; set; } = true;

        public int Calls { get; private set; }

        public void OnLow() => Calls++;

        public void OnDownload(DownloadStatus status, float progress, string path, string md5, float downloaded) => Calls++;
    }
}
