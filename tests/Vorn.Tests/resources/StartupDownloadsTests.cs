/*
 * Takes StartupDownloads through a whole run against a local content host, then through a second
 * run that has nothing to do. ResModule.Run followed by an engine frame begins a run; the
 * fixture's main-thread queue is then pumped until the download is done. The download marker in
 * StreamPrefs is checked during and after the fetch.
 */
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

/// <summary>The start-up fetch of the web bundles the installed package lists and the device lacks.</summary>
public sealed class StartupDownloadsTests : IDisposable
{
    private readonly DownloadFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Writes the JSON by hand without escaping, so paths must not contain quotes or backslashes.
    /// "res" repeats the path.
    /// </summary>
    private string VersionList(params (string Path, string Md5, int Type, int Size)[] entries) =>
        "{\"resources\":[" + string.Join(",", entries.Select(e =>
            $"{{\"path\":\"{e.Path}\",\"md5\":\"{e.Md5}\",\"type\":{e.Type},\"res\":\"{e.Path}\",\"size\":{e.Size}}}")) + "]}";

    [Fact]
    public void Missing_web_bundles_are_marked_fetched_and_unmarked_and_present_ones_are_left_alone()
    {
        byte[] web = DownloadFixture.Bytes(3000);
        string md5 = _fx.Publish("dinos_web.bytes", web);
        _fx.Serve();
        // Only the first entry counts as missing: kept_web.bytes is in the package, plain.bytes
        // has type 0 instead of 4 and no "_web" in its name, and ../up_web.bytes climbs out of the
        // bundle folder.
        _fx.Res.InstallPackage(
            ("Bundles/Android/version.json", VersionList(("dinos_web.bytes", md5, 4, web.Length), ("kept_web.bytes", "00", 4, 1), ("plain.bytes", "11", 0, 1), ("../up_web.bytes", "22", 4, 1))),
            ("Bundles/Android/kept_web.bytes", "in the package"));
        using var engine = new Vorn.Engine.Engine(new ManualClock());
        var go = new GameObject("downloads");
        var downloads = go.AddComponent<StartupDownloads>();
        var finished = new List<int>();
        downloads.Finished += d => finished.Add(d.Succeeded);

        Assert.Equal(["dinos_web.bytes"], StartupDownloads.FindMissing().Select(e => e["path"]!.ToString()));
        ResModule.Run();
        engine.RunFrame();
        Assert.Equal(1, downloads.Count);
        Assert.Equal("dinos_web.bytes", downloads.Current);
        // The fetch may already be over at this point and its marker removed, so either state is
        // accepted.
        Assert.True(StreamPrefs.HasKey("__lazy_web_download__dinos_web.bytes", false) || downloads.IsDone);

        _fx.Main.RunUntil(() => downloads.IsDone);

        Assert.Equal((1, 0, 1f, (long)web.Length), (downloads.Succeeded, downloads.Failed, downloads.Progress, downloads.TotalBytes));
        Assert.Equal(web, File.ReadAllBytes(_fx.Target("dinos_web.bytes")));
        Assert.False(StreamPrefs.HasKey("__lazy_web_download__dinos_web.bytes", false));
        Assert.Equal([1], finished);
        Assert.Empty(StartupDownloads.FindMissing());

        // a later run finds nothing missing
        ResModule.Run();
        engine.RunFrame();
        Assert.Equal(0, downloads.Count);
        // Finished is also raised by a run that fetches nothing, with 0 succeeded.
        Assert.Equal([1, 0], finished);
    }
}
