/*
 * Checks the progress reported for downloads, what a soft restart does to running and waiting
 * ones, and what becomes of a callback whose script state is gone. `DownloadFixture` supplies the
 * published files, the server and the main-thread queue, which tests pump with `Main.RunUntil`
 * until a condition holds. Progress passes depend on the fixture's game clock, so that test sets
 * the time by hand.
 */
using Vorn.DevServer;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Lua;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

/// <summary>Progress passes, and the soft restart's end of downloads in flight.</summary>
public sealed class DownloadProgressTests : IDisposable
{
    private readonly DownloadFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The rows cover the edges: 15 of 10 would be 1.5 and is held at 1, and a total of 0 or -1
    /// gives 0. A plain float division of 0 by 0 would give NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(5, 0, 0f)]
    [InlineData(5, -1, 0f)]
    [InlineData(0, 10, 0f)]
    [InlineData(5, 10, 0.5f)]
    [InlineData(10, 10, 1f)]
    [InlineData(15, 10, 1f)]
    public void Progress_is_received_over_total_within_zero_and_one_and_zero_while_the_total_is_unknown(long received, long total, float progress)
    {
        float p = AbstractDownloader.ProgressOf(received, total);
        Assert.Equal(progress, p);
        Assert.False(float.IsNaN(p));
    }

    [Fact]
    public void Passes_run_every_interval_report_unstarted_downloads_with_zero_and_survive_callbacks_that_add_downloads()
    {
        var reports = new List<string>();
        // Created but never started, so its reports can only read 0 of 0.
        ResDownloader idle = ResDownloader.Loader(_fx.UrlOf("idle", "0f"), "", "idle", null, "", "", "", 0)!;
        idle.AddProgressCallback((s, p, d) =>
        {
            // Adds to the set of downloads while a pass is going over it. The count is already
            // raised by the report above, so the names are more1 and more2 and no two share an
            // address.
            reports.Add($"{s} {p} {d}");
            // a script that starts another download from its progress callback
            ResDownloader.Loader(_fx.UrlOf("more" + reports.Count, "0f"), "", "more", null, "", "", "", 0);
        });

        // The pass at 10 reports; 10.3 is only 0.3 later and is skipped; 10.5 completes the half
        // second and reports again. That makes two reports, and three downloads with the two added
        // by the callback.
        _fx.Res.Clock.GameTime = 10f;
        AbstractDownloader.CheckDownloadProgress();
        _fx.Res.Clock.GameTime = 10.3f;
        AbstractDownloader.CheckDownloadProgress();
        _fx.Res.Clock.GameTime = 10.5f;
        AbstractDownloader.CheckDownloadProgress();
        // An interval of 0 is not taken over: the property reads 0.5 afterwards.
        AbstractDownloader.CheckProgressTime = 0f;
        Assert.Equal(0.5f, AbstractDownloader.CheckProgressTime);

        Assert.Equal(["Progress 0 0", "Progress 0 0"], reports);
        Assert.Equal(3, ResDownloader.GetDownloadingNum());
    }

    [Fact]
    public void The_soft_restart_aborts_downloads_in_flight_without_calling_them_and_a_new_request_starts_afresh()
    {
        byte[] body = DownloadFixture.Bytes(400_000);
        string md5 = _fx.Publish("r.bytes", body);
        // Slow serving of a large body keeps the transfer unfinished until the restart comes.
        _fx.Serve(ContentFault.Slow, rate: 20_000);
        using var engine = new Vorn.Engine.Engine(new ManualClock());
        new GameObject("ResModule").AddComponent<ResModule>();
        var ends = new List<string>();
        string target = _fx.Target("r.bytes");

        // Fetched before the queue is switched on, so it runs directly, while the next one waits
        // in the queue. With the script's own request below, the restart meets three kinds of
        // work.
        DownloadQueue.Fetch("r.bytes", md5, "r.bytes", 0, DownloadPriority.Normal, (s, _) => ends.Add("running " + s));
        DownloadQueue.SetEnabled(true, 1);
        DownloadQueue.Fetch("w.bytes", md5, "w.bytes", 0, DownloadPriority.Normal, (s, _) => ends.Add("waiting " + s));
        var script = new HttpRequest(_fx.UrlOf("r.bytes", md5), "GET");
        script.AddCallback(r => ends.Add("script " + r.StatusCode));
        script.Send();
        // Waits for the first bytes, so the restart interrupts a transfer that is really under
        // way.
        _fx.Main.RunUntil(() => ResDownloader.GetLoader(_fx.UrlOf("r.bytes", md5))!.Downloaded > 0);

        ResModule.Reset();
        HttpRequest.Reset();
        // Aborted requests need time to wind down. Only after they have ended and the main queue
        // is drained does an empty `ends` prove that no late callback came.
        _fx.Main.RunUntil(() => _fx.Res.Context.Http.ActiveCount == 0);
        _fx.Main.Drain();

        Assert.Empty(ends);
        Assert.Equal(0, ResDownloader.GetDownloadingNum());
        Assert.Empty(DownloadQueue.Queue);
        Assert.False(File.Exists(target + ".tmp"));
        Assert.False(File.Exists(target));

        _fx.Serve();
        // Same name and md5 as the aborted download, so it must get a new downloader and not the
        // old one's state.
        DownloadHandle again = DownloadQueue.Fetch("r.bytes", md5, "r.bytes", 0, DownloadPriority.Normal);
        _fx.Main.RunUntil(() => again.IsDone);
        Assert.Equal(DownloadStatus.Success, again.Status);
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_callback_made_for_a_disposed_script_state_is_never_called()
    {
        byte[] body = DownloadFixture.Bytes(1000);
        string md5 = _fx.Publish("s.bytes", body);
        _fx.Serve();
        var log = new List<string>();
        var state = new LuaState((m, _) => log.Add(m), log.Add);
        // Drops whatever creating the state logged, so that the check at the end sees later
        // messages only.
        log.Clear();
        Assert.True(state.DoString("called = false; function onEnd() called = true end"));
        LuaFunction function = state.GetGlobal<LuaFunction>("onEnd")!;
        var adapter = Vorn.Lua.Delegates.LuaActionAdapter<DownloadStatus, byte[]?>.Create(function, null);
        AbstractDownloader.DownloaderDelgate callback = adapter.Call;
        // The state goes before the fetch begins, so the callback is already dead when the
        // download ends.
        state.Dispose();

        DownloadHandle handle = DownloadQueue.Fetch("s.bytes", md5, "s.bytes", 0, DownloadPriority.Normal, callback);
        _fx.Main.RunUntil(() => handle.IsDone);

        Assert.Equal(DownloadStatus.Success, handle.Status);
        // Calling into the dead state would leave a message in this log; the download itself still
        // succeeds.
        Assert.DoesNotContain(log, l => l.Contains("disposed", StringComparison.Ordinal));
    }
}
