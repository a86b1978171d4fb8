/*
 * Drives the static DownloadQueue against a development content host and checks which requests
 * run, wait, join or fail. A test usually publishes files, starts the host, sets a limit with
 * SetEnabled and then makes requests. Callbacks append a name and status to a shared list, and the
 * assertions compare that list with the queue and the count of running downloads. Work posted to
 * the fixture's main thread runs only while the test calls RunUntil or Drain, so a test decides
 * when outcomes become visible.
 */
using Vorn.DevServer;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

/// <summary>The download queue: its order, its limit, pauses, joiners, dropped and refused requests.</summary>
public sealed class DownloadQueueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class per test, so each test gets its own context,
    /// temporary folder and empty result list.
    /// </summary>
    private readonly DownloadFixture _fx = new();
    private readonly List<string> _ends = [];

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The suffix must equal the one Publish writes, or the host has no such file. The CDN address
    /// is read at call time, so Serve has to run before a URL that is meant to be downloaded is
    /// built.
    /// </summary>
    private string Url(string name) => _fx.UrlOf(name, "0f");

    /// <summary>
    /// Add, AddCallback and Start must stay in this order: AddCallback names no request and so
    /// belongs to the one added just before it.
    /// </summary>
    private void Request(string name, bool isGroup = false, bool isSilent = false, string? target = null)
    {
        DownloadQueue.Add(Url(name), "", name, target ?? _fx.Target(name), "", "", "", 0, isGroup, isSilent);
        DownloadQueue.AddCallback((s, _) => _ends.Add(name + " " + s));
        DownloadQueue.Start();
    }

    /// <summary>
    /// Copies the paths from the head of the queue, so the first element is the next to start.
    /// </summary>
    private string[] Waiting() => [.. DownloadQueue.Queue.Select(r => r.path)];

    /// <summary>Files the host serves, each under its own name, without an MD5 check.</summary>
    private void Publish(params string[] names)
    {
        foreach (string name in names)
        {
            File.WriteAllBytes(Path.Combine(_fx.CdnFolder, name + ".0f"), DownloadFixture.Bytes(4096));
        }
    }

    [Fact]
    public void Disabled_every_request_makes_its_downloader_at_once()
    {
        // Twenty distinct URLs keep requests from joining one another. Each leaves a loader and no
        // waiting record, and all count as downloading although Start is not called here.
        for (int i = 0; i < 20; i++)
        {
            DownloadQueue.Add(Url("f" + i), "", "f" + i, _fx.Target("f" + i), "", "", "", 0, false, false);
            Assert.NotNull(DownloadQueue.LastDownloadLoader);
            Assert.Null(DownloadQueue.LastDownloadInfo);
        }

        Assert.Equal(20, ResDownloader.GetDownloadingNum());
    }

    /// <summary>
    /// A newcomer goes ahead of waiting requests of its own kind but behind higher kinds. In the
    /// first row B lands behind group A, then C lands between them, giving A, C, B.
    /// </summary>
    public static TheoryData<string[], string[]> Orders() => new()
    {
        // name: g = group, s = silent, sg = silent group
        { ["A:g", "B", "C"], ["A", "C", "B"] },
        { ["A:g", "B", "C", "D:g"], ["D", "A", "C", "B"] },
        { ["A:g", "B", "C", "D:g", "E:sg"], ["E", "D", "A", "C", "B"] },
        { ["A", "B:s", "C:sg", "D:g", "E:s"], ["C", "E", "B", "D", "A"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Waiting_requests_run_silent_groups_then_silent_then_groups_then_the_rest_newest_first(string[] requests, string[] order)
    {
        // A limit of 0 keeps every request waiting, so the whole order can be read at once.
        DownloadQueue.SetEnabled(true, 0);
        foreach (string r in requests)
        {
            // "E:sg" gives the kind "sg" and sets both flags; a bare "B" has one part and sets
            // neither.
            string[] parts = r.Split(':');
            string kind = parts.Length > 1 ? parts[1] : "";
            Request(parts[0], isGroup: kind.Contains('g'), isSilent: kind.Contains('s'));
        }

        Assert.Equal(order, Waiting());
        Assert.Equal(0, ResDownloader.GetDownloadingNum());
    }

    [Fact]
    public void A_request_for_a_waiting_download_updates_its_record_moves_it_up_and_keeps_both_callbacks()
    {
        Publish("A", "B", "C");
        _fx.Serve();
        DownloadQueue.SetEnabled(true, 0);
        Request("A", isGroup: true);
        Request("B");
        Request("C");
        Assert.Equal(["A", "C", "B"], Waiting());

        // The same URL finds the waiting record instead of adding a second. B passes C, its own
        // kind, but stays behind group A.
        DownloadQueue.Add(Url("B"), "", "B", _fx.Target("B"), "lazy", "key", "", 4096, false, false);
        DownloadQueue.AddCallback((s, _) => _ends.Add("B again " + s));
        DownloadQueue.Start();

        Assert.Equal(["A", "B", "C"], Waiting());
        // Keep the record now: it leaves the queue once started, and its status and loader are
        // checked at the end.
        DownloadQueue.DownloadInfo b = DownloadQueue.Queue[1];
        Assert.Equal(("lazy", "key", 4096), (b.abUrl, b.progressKey, b.totalSize));

        // Nothing is running that could finish and prompt the queue, so OnFinish is called by
        // hand, once for each of the three waiting records.
        DownloadQueue.SetEnabled(true, 3);
        for (int i = 0; i < 3; i++)
        {
            DownloadQueue.OnFinish();
        }

        _fx.Main.RunUntil(() => _ends.Count == 4);
        // Parallel downloads may end in any order, hence the sort. Ordinal comparison puts "B
        // Success" before "B again Success" because capitals sort first, so the callback order
        // needs the separate check below.
        Assert.Equal(["A Success", "B Success", "B again Success", "C Success"], _ends.Order(StringComparer.Ordinal));
        Assert.True(_ends.IndexOf("B Success") < _ends.IndexOf("B again Success"));
        Assert.Equal(DownloadStatus.Success, b.Status);
        Assert.NotNull(b.Loader);
    }

    [Fact]
    public void With_a_limit_further_requests_wait_and_start_as_running_ones_finish()
    {
        Publish("a", "b", "c");
        _fx.Serve();
        DownloadQueue.SetEnabled(true, 2);
        Request("a");
        Request("b");
        Request("c");
        Assert.Equal(2, ResDownloader.GetDownloadingNum());
        Assert.Equal(["c"], Waiting());

        _fx.Main.RunUntil(() => _ends.Count == 3);

        Assert.Equal(["a Success", "b Success", "c Success"], _ends.Order(StringComparer.Ordinal));
        Assert.Empty(Waiting());
        Assert.Equal(0, ResDownloader.GetDownloadingNum());
    }

    [Fact]
    public void Resuming_a_pause_starts_as_many_waiting_requests_as_there_are_free_slots()
    {
        Publish("r", "w1", "w2", "w3", "w4", "w5");
        // At 1024 bytes a second a 4096-byte file takes about four seconds, which keeps "r"
        // running throughout the test.
        _fx.Serve(ContentFault.Slow, rate: 1024);
        DownloadQueue.SetEnabled(true, 3);
        Request("r");
        DownloadQueue.PauseDownload(true);
        for (int i = 1; i <= 5; i++)
        {
            Request("w" + i);
        }

        Assert.Equal(1, ResDownloader.GetDownloadingNum());
        DownloadQueue.PauseDownload(false);

        // Limit 3 less the running "r" leaves two slots. The newest, w5 and w4, take them, and
        // three requests stay behind.
        Assert.Equal(3, ResDownloader.GetDownloadingNum());
        Assert.Equal(["w3", "w2", "w1"], Waiting());
    }

    [Fact]
    public void A_request_for_a_running_download_joins_it_and_its_other_arguments_are_ignored()
    {
        Publish("j");
        _fx.Serve();
        Request("j");
        ResDownloader running = ResDownloader.GetLoader(Url("j"))!;

        DownloadQueue.Add(Url("j"), "", "other path", _fx.Target("j"), "other", "", "", 99, true, true);
        Assert.Same(running, DownloadQueue.LastDownloadLoader);
        DownloadQueue.AddCallback((s, _) => _ends.Add("joiner " + s));
        DownloadQueue.Start();

        _fx.Main.RunUntil(() => _ends.Count == 2);
        // Left unsorted on purpose: callbacks on one download run in the order they were added.
        Assert.Equal(["j Success", "joiner Success"], _ends);
        Assert.Equal("j", running.OrgPath);
    }

    [Fact]
    public void Cancelling_waiting_requests_tells_their_callbacks_in_a_later_frame_and_the_soft_restart_tells_nobody()
    {
        DownloadQueue.SetEnabled(true, 0);
        Request("a");
        Request("b");
        DownloadQueue.Clear();
        Assert.Empty(Waiting());
        // Clear empties the queue at once but only posts the failures; Drain delivers them in
        // queue order, newest first.
        Assert.Empty(_ends);
        _fx.Main.Drain();
        Assert.Equal(["b Failed", "a Failed"], _ends);

        _ends.Clear();
        Request("c");
        // Draining afterwards shows that ReleaseAll posted no callback for "c", unlike Clear.
        DownloadQueue.ReleaseAll();
        _fx.Main.Drain();
        Assert.Empty(Waiting());
        Assert.Empty(_ends);
    }

    [Fact]
    public void Cancelling_a_running_download_fails_it_cleans_its_file_and_frees_its_slot()
    {
        Publish("slow", "next");
        _fx.Serve(ContentFault.Slow, rate: 1024);
        DownloadQueue.SetEnabled(true, 1);
        DownloadHandle slow = DownloadQueue.Fetch("slow", "0f", "slow", 0, DownloadPriority.Normal, (s, _) => _ends.Add("slow " + s));
        DownloadHandle next = DownloadQueue.Fetch("next", "0f", "next", 0, DownloadPriority.Normal, (s, _) => _ends.Add("next " + s));
        Assert.Equal(["next"], Waiting());

        // Waiting for the first bytes makes the cancel hit a transfer in progress, not one still
        // connecting.
        _fx.Main.RunUntil(() => ResDownloader.GetLoader(Url("slow"))!.Downloaded > 0);
        slow.Cancel();
        _fx.Main.RunUntil(() => _ends.Count == 1);
        Assert.Equal(["slow Failed"], _ends);
        Assert.False(File.Exists(_fx.Target("slow.tmp")));
        Assert.False(File.Exists(_fx.Target("slow")));
        Assert.Equal(DownloadStatus.Failed, slow.Status);
        // The one running download is now "next", which took the freed slot.
        Assert.Equal(1, ResDownloader.GetDownloadingNum());

        next.Cancel();
        _fx.Main.RunUntil(() => _ends.Count == 2);
        Assert.Equal(DownloadStatus.Failed, next.Status);
    }

    [Fact]
    public void A_refused_request_and_a_waiting_record_without_a_url_fail_and_the_queue_goes_on()
    {
        Publish("ok");
        _fx.Serve();
        DownloadQueue.Add("", "", "empty", "", "", "", "", 0, false, false);
        DownloadQueue.AddCallback((s, _) => _ends.Add("refused " + s));
        DownloadQueue.Start();
        Assert.Contains("AutoNew: url is null.", _fx.Log.Errors);

        // With the queue on, the same request is accepted as a waiting record and fails only when
        // its turn comes.
        DownloadQueue.SetEnabled(true, 0);
        DownloadQueue.Add("", "", "empty", "", "", "", "", 0, false, false);
        DownloadQueue.AddCallback((s, _) => _ends.Add("empty " + s));
        DownloadQueue.Start();
        Request("ok");
        Assert.Equal(["ok", "empty"], Waiting());
        DownloadQueue.SetEnabled(true, 1);
        DownloadQueue.OnFinish();
        DownloadQueue.OnFinish();

        _fx.Main.RunUntil(() => _ends.Count == 3);
        Assert.Equal(["empty Failed", "ok Success", "refused Failed"], _ends.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_download_still_starts()
    {
        Publish("a", "b");
        _fx.Serve();
        DownloadQueue.SetEnabled(true, 1);
        // Written out instead of using Request, because the throwing callback must be registered
        // before the recording one to show that later callbacks still run.
        DownloadQueue.Add(Url("a"), "", "a", _fx.Target("a"), "", "", "", 0, false, false);
        DownloadQueue.AddCallback((_, _) => throw new InvalidOperationException("script fault"));
        DownloadQueue.AddCallback((s, _) => _ends.Add("a " + s));
        DownloadQueue.Start();
        Request("b");

        _fx.Main.RunUntil(() => _ends.Count == 2);

        // With one slot, "b" cannot start until "a" has released it, so the order is fixed and
        // needs no sort.
        Assert.Equal(["a Success", "b Success"], _ends);
        Assert.Contains(_fx.Log.Errors, e => e.Contains("script fault", StringComparison.Ordinal));
        Assert.Equal(0, ResDownloader.GetDownloadingNum());
    }

    [Fact]
    public void Fetch_downloads_a_resource_version_into_the_bundle_folder_and_refuses_paths_that_leave_it()
    {
        byte[] body = DownloadFixture.Bytes(5000);
        // Uses the real MD5 of the body, unlike the fixed suffix elsewhere.
        string md5 = _fx.Publish("web/dinos_web.bytes", body);
        _fx.Serve();
        var progress = new List<float>();

        DownloadHandle handle = DownloadQueue.Fetch("web/dinos_web.bytes", md5, "dinos_web.bytes", body.Length, DownloadPriority.Group,
            (s, _) => _ends.Add("fetch " + s), (_, p, _) => progress.Add(p));
        // The path climbs one level above the bundle folder, which is where the later file check
        // looks.
        DownloadHandle refused = DownloadQueue.Fetch("x", md5, "../outside.bytes", 0, DownloadPriority.Normal, (s, _) => _ends.Add("outside " + s));
        // Reports progress once by hand before any posted work runs, so the list holds a single 0.
        AbstractDownloader.DoDownloadProgress();

        _fx.Main.RunUntil(() => handle.IsDone && refused.IsDone);

        Assert.Equal(DownloadStatus.Success, handle.Status);
        Assert.Equal(body, File.ReadAllBytes(_fx.Target("dinos_web.bytes")));
        Assert.Equal(DownloadStatus.Failed, refused.Status);
        Assert.False(File.Exists(Path.Combine(_fx.Res.DataFolder, "Bundles", "outside.bytes")));
        Assert.Equal(["fetch Success", "outside Failed"], _ends.Order(StringComparer.Ordinal));
        Assert.Equal([0f], progress);
    }
}
