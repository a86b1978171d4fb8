/*
 * Checks how ResManager and its module answer local lookups, loads, preload groups and download
 * groups, using a small world of two bundles where main.bytes depends on dep.bytes. xUnit builds a
 * new instance per test, so the constructor writes both bundles and loads the manifest before a
 * test body runs, and Dispose tears the world down. Requests report through callbacks that append
 * to a list. The tests then advance frames by hand until the list has grown, so the point at which
 * an entry appears is part of what is checked.
 */
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

public sealed class ResManagerTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public ResManagerTests()
    {
        // The dependencies and bundle data are put in place before the manifest is loaded. The
        // name absent.bytes is in neither, which lets the tests use it as the missing bundle.
        _w.Depends("main.bytes", "dep.bytes");
        _w.Depends("dep.bytes");
        _w.WriteData(BundleWorld.Texts("main.bytes", "Main/a"), "main.bytes");
        _w.WriteData(BundleWorld.Texts("dep.bytes", "Dep/a"), "dep.bytes");
        Assert.True(_w.LoadManifest());
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Stores a small JSON record under the lazy download prefix plus the bundle name. From then on
    /// the local checks treat that bundle as not yet on the device, and the download tests have
    /// something to fetch.
    /// </summary>
    private static void Mark(string bundle) =>
        StreamPrefs.SetString(VORNDef.LazyWebDownloadPrefix + bundle, "{\"res\":\"" + bundle + "\",\"md5\":\"ab\",\"size\":1}", false);

    [Fact]
    public void Local_checks_follow_the_lazy_marks_of_the_bundle_and_of_its_dependencies_only_when_asked()
    {
        Assert.False(ResManager.IsLocalAsset(""));
        Assert.False(ResManager.IsLocalAsset(null));
        Assert.True(ResManager.IsLocalRes("main.bytes"));
        Assert.False(ResManager.IsLocalRes("absent.bytes"));

        // With just the dependency marked, main.bytes stops being local by default, while passing
        // true looks at the bundle alone and still succeeds. The asset check maps Main/a to
        // main.bytes and follows the default rule.
        Mark("dep.bytes");
        Assert.False(ResManager.IsLocalRes("main.bytes"));
        Assert.True(ResManager.IsLocalRes("main.bytes", true));
        Assert.False(ResManager.IsLocalAssets(["Main/a"]));
        // Marking the bundle itself makes the check fail even with dependencies left out.
        Mark("main.bytes");
        Assert.False(ResManager.IsLocalRes("main.bytes", true));
    }

    [Fact]
    public void TryLoadRes_gives_its_reference_back_and_calls_back_at_once_for_a_finished_bundle_and_with_nothing_for_a_missing_one()
    {
        var calls = new List<(bool Ok, AbstractLoader? Loader)>();
        ResManager.TryLoadRes("main.bytes", (ok, _, loader) => calls.Add((ok, loader)));
        _w.FramesUntil(() => calls.Count == 1);
        AssetBundleLoader main = Assert.IsType<AssetBundleLoader>(calls[0].Loader);
        // The reference taken for the load is already back at zero when the callback has been
        // seen, so a caller that wants to keep the bundle must hold it by other means.
        Assert.Equal((true, 0), (calls[0].Ok, main.RefCount));

        ResManager.LoadAsset<TextAsset>("Main/a");
        // LoadAsset leaves the loader finished, and its count is the baseline that TryLoadAsset
        // must restore.
        int before = main.RefCount;
        ResManager.TryLoadAsset("Main/a", (ok, _, loader) => calls.Add((ok, loader)));
        // No frame runs between the call and this check, which proves that the callback ran inside
        // the call.
        Assert.Equal(2, calls.Count);
        Assert.Equal(before, main.RefCount);

        ResManager.TryLoadRes("absent.bytes", (ok, _, loader) => calls.Add((ok, loader)));
        Assert.Equal((false, null), calls[2]);
    }

    [Fact]
    public void A_preload_group_is_loaded_once_until_released_and_a_duplicate_and_a_missing_name_report_false()
    {
        // Collects one entry per finished group. The second request for g must add none, because
        // the group name is already taken.
        var ends = new List<bool>();
        ResManager.PreloadCustomABsAsync("g", ["main.bytes", "main.bytes", "absent.bytes"], (ok, _, _) => ends.Add(ok));
        ResManager.PreloadCustomABsAsync("g", ["dep.bytes"], (ok, _, _) => ends.Add(ok));
        _w.FramesUntil(() => ends.Count == 1);
        // One more frame gives a wrongly accepted second request the chance to report before the
        // list is compared.
        _w.Frame();
        Assert.Equal([false], ends);
        AssetBundleLoader main = AbstractLoader.GetCacheLoader<AssetBundleLoader>("main.bytes", typeof(AssetBundle))!;
        // main.bytes was listed twice but is held once. The duplicate adds no reference, so a
        // single release is enough.
        Assert.Equal(1, main.RefCount);
        Assert.Contains(_w.Res.Log.Lines, l => l.Text == "preload group already requested, request ignored: g");

        // resource paths are taken as bundle names as they are
        ResManager.PreloadCustomABsAsync("paths", ["Main/a"], (ok, _, _) => ends.Add(ok));
        _w.FramesUntil(() => ends.Count == 2);
        Assert.False(ends[1]);

        // Releasing drops the group's reference to zero and frees its name, so the same g can be
        // requested again and now succeeds with one valid bundle.
        _w.Module.ReleasePreloadLoaders("g");
        Assert.Equal(0, main.RefCount);
        ResManager.PreloadCustomABsAsync("g", ["main.bytes"], (ok, _, _) => ends.Add(ok));
        _w.FramesUntil(() => ends.Count == 3);
        Assert.True(ends[2]);
    }

    [Fact]
    public void The_configured_preload_holds_its_bundles_and_always_reports_true()
    {
        _w.Res.Config.PreloadABs = ["main.bytes", "absent.bytes"];
        // Null means that the callback has not run yet, which keeps a report of false distinct
        // from no report.
        bool? ok = null;
        ResManager.PreloadABsAsync((s, _, _) => ok = s);
        _w.FramesUntil(() => ok is not null, seconds: 0.05);
        Assert.True(ok);
        // The bundle stays referenced after the callback, unlike with TryLoadRes, where the count
        // returns to zero.
        Assert.Equal(1, AbstractLoader.GetCacheLoader<AssetBundleLoader>("main.bytes", typeof(AssetBundle))!.RefCount);
    }

    [Fact]
    public void A_download_group_without_marked_bundles_reports_progress_before_the_request_returns_and_ends_after_a_pause_and_a_frame()
    {
        var events = new List<string>();
        _w.Module.DownloadABsAsync("scene", ["main.bytes", "dep.bytes"], s => events.Add("end " + s), (done, total) => events.Add($"progress {done}/{total}"), 1f);
        // Neither bundle is marked, so the total is 0 and progress is reported as 0/0 before any
        // frame has run.
        Assert.Equal(["progress 0/0"], events);
        // The two steps add up to 1.1, past the pause of 1 given in the request, yet the end
        // arrives one frame later.
        _w.Frame(0.5);
        _w.Frame(0.6);
        Assert.Single(events);
        _w.Frame();
        Assert.Equal(["progress 0/0", "end Success"], events);
    }

    [Fact]
    public void A_second_download_request_for_a_group_is_ignored_until_its_callbacks_are_removed_and_then_the_running_group_reports_to_the_new_one()
    {
        // Without the mark the group would have nothing to download and could not reach the
        // failing transfer.
        Mark("main.bytes");
        var events = new List<string>();
        _w.Module.DownloadABsAsync("g", ["main.bytes"], s => events.Add("first " + s), null, 0f);
        _w.Module.DownloadABsAsync("g", ["main.bytes"], s => events.Add("ignored " + s), null, 0f);
        // Removing the callbacks detaches the first listener but leaves the group running, so the
        // third request attaches to it instead of being ignored.
        _w.Module.RemoveDownloadCallback("g");
        _w.Module.DownloadABsAsync("g", ["main.bytes"], s => events.Add("second " + s), (_, _) => events.Add("progress"), 0f);

        // the content host is not reachable here: the download fails
        _w.FramesUntil(() => events.Count > 0);
        Assert.Equal(["second Failed"], events);
    }

    [Fact]
    public void The_priority_table_lists_each_web_bundle_under_the_first_group_that_needs_it_and_escapes_names_for_lua()
    {
        _w.Res.Config.ABDirs = null;
        // Ui_web/a and Ui_web/d share ui_web.bytes, which is listed under group 1 alone. Group 2
        // has just a plain bundle, so index 2 is left out and group 3 keeps its own number. In the
        // last name the quote becomes \" and the newline becomes \010.
        string text = ResManager.ResPriority("""[["Ui_web/a", "Plain/b"], ["Plain/c"], ["Ui_web/d", "Odd\"\n_web/e"]]""", "prio.lua");
        Assert.Equal("local priority_res = {\n\t[1] = {\n\t\t\"ui_web.bytes\",\n\t},\n\t[3] = {\n\t\t\"odd\\\"\\010_web.bytes\",\n\t},\n}", text);
        Assert.Equal(text, File.ReadAllText(_w.Res.Paths.DataPath + "/RecycleBin/prio.lua"));
        Assert.Throws<ArgumentException>(() => ResManager.ResPriority("[]", "../outside.lua"));
        // text errors are the same refusal as a wrong shape: bad JSON, a lone surrogate, a number for a path
        foreach (string bad in (string[])["[[", "[[\"\\ud800\"]]", "[[1]]"])
        {
            Assert.Throws<ArgumentException>(() => ResManager.ResPriority(bad, "prio.lua"));
        }
    }

    [Fact]
    public void Downloads_to_a_file_path_that_leaves_its_folder_are_refused_as_failed()
    {
        // One path climbs out with parent steps and the other is absolute. Both end as Failed
        // through the callback rather than by an exception, and the log lines show that the
        // refusal, not the connection, was the cause.
        var ends = new List<DownloadStatus>();
        ResManager.DownloadFile("http://127.0.0.1:1/x", "ab", "x", "../../etc/x", ends.Add);
        ResManager.DownloadRes("http://127.0.0.1:1/x", "ab", "x", "/abs/x", ends.Add);
        _w.FramesUntil(() => ends.Count == 2);
        Assert.Equal([DownloadStatus.Failed, DownloadStatus.Failed], ends);
        Assert.Equal(2, _w.Res.Log.Errors.Count(e => e.Contains("download refused", StringComparison.Ordinal)));
    }
}
