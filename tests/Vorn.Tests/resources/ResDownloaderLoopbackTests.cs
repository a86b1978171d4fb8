/*
 * Runs downloads into files and into memory against a local server that can damage, slow down or
 * cut its answers. Begin creates a downloader, records each end and starts it; Download also pumps
 * the main-thread queue until the first end arrives. A file is written beside its target with a
 * .tmp suffix and replaces the target only after its MD5 matched, so the tests look at the target,
 * the temporary file and the count of running downloads. The small disks at the end replace the
 * file layer in the context to bring about failures that a real disk seldom gives.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorn.DevServer;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

/// <summary>File and memory downloads against the development content host on loopback, in each fault mode.</summary>
public sealed class ResDownloaderLoopbackTests : IDisposable
{
    private const string Res = "dinos_web.bytes";
    private const int MiB = 1 << 20;

    private readonly DownloadFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The callback is added before the start so that no end can be missed. Ends are collected in a
    /// list, so a second call for the same download would show up as an extra entry.
    /// </summary>
    private (ResDownloader Downloader, List<(DownloadStatus Status, byte[]? Result)> Ends) Begin(
        string url, string md5, string? target, int totalSize = 0, int timeoutSeconds = 0)
    {
        var ends = new List<(DownloadStatus, byte[]?)>();
        ResDownloader downloader = ResDownloader.Loader(url, md5, Res, target, Res, "", "", totalSize)!;
        downloader.AddCallback((s, r) => ends.Add((s, r)));
        // Zero leaves the downloader's own time limit in place.
        if (timeoutSeconds > 0)
        {
            downloader.SetTimeOut(timeoutSeconds);
        }

        downloader.Start();
        return (downloader, ends);
    }

    /// <summary>
    /// A null target asks for the body in memory, and a total size of 0 means that no size is
    /// declared.
    /// </summary>
    private List<(DownloadStatus Status, byte[]? Result)> Download(string url, string md5, string? target, int totalSize = 0)
    {
        var (_, ends) = Begin(url, md5, target, totalSize);
        // Returns after the first end, so the list normally holds a single entry for the caller to
        // compare.
        _fx.Main.RunUntil(() => ends.Count > 0);
        return ends;
    }

    /// <summary>
    /// Eight faults in both writing modes make 16 rows, and the last value says whether the
    /// download should succeed. The first four faults still deliver the whole body, slowly, by a
    /// redirect or without a length; the other four damage it, shorten it or refuse it.
    /// </summary>
    public static TheoryData<ContentFault, bool, bool> Faults()
    {
        var data = new TheoryData<ContentFault, bool, bool>();
        foreach (bool background in new[] { false, true })
        {
            data.Add(ContentFault.None, background, true);
            data.Add(ContentFault.Slow, background, true);
            data.Add(ContentFault.Redirect, background, true);
            data.Add(ContentFault.NoLength, background, true);
            data.Add(ContentFault.Truncate, background, false);
            data.Add(ContentFault.Corrupt, background, false);
            data.Add(ContentFault.Status500, background, false);
            data.Add(ContentFault.Cut, background, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_download_replaces_the_target_only_when_the_whole_body_passed_its_md5(ContentFault fault, bool background, bool succeeds)
    {
        // The 12,345 extra bytes leave a last piece that does not fill a fragment; bodies of whole
        // fragments have their own test below.
        byte[] body = DownloadFixture.Bytes((2 * MiB) + 12345);
        string md5 = _fx.Publish(Res, body);
        string target = _fx.Target(Res);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        // A leftover temporary file must be neither continued nor mixed into the new body, and it
        // must be gone afterwards whatever the outcome.
        File.WriteAllText(target + ".tmp", "stale from an earlier run");
        // The mode is static and is set before the download starts, so that the whole transfer
        // runs in it.
        AbstractDownloader.SetUseThreadDownload(background);
        _fx.Serve(fault, rate: 16 * MiB);

        var ends = Download(_fx.UrlOf(Res, md5), md5, target);

        // The comparison covers the whole list, so it also demands a single end. The result is
        // null even on success, because the bytes of a file download go to disk.
        Assert.Equal([(succeeds ? DownloadStatus.Success : DownloadStatus.Failed, (byte[]?)null)], ends);
        Assert.Equal(succeeds ? body : "old"u8.ToArray(), File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".tmp"));
        Assert.Equal(0, ResDownloader.GetDownloadingNum());

        // the next download of the same file starts afresh and succeeds
        _fx.Serve();
        // A failure must leave nothing behind that blocks the same address and target from being
        // tried again.
        ends = Download(_fx.UrlOf(Res, md5), md5, target);
        Assert.Equal(DownloadStatus.Success, ends[0].Status);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_small_file_of_declared_size_lands_in_a_new_folder_only_when_it_passed_its_md5(ContentFault fault, bool background, bool succeeds)
    {
        // declared and within one fragment: written on the transfer's thread in either mode
        byte[] body = DownloadFixture.Bytes(4096 + 17);
        string md5 = _fx.Publish(Res, body);
        // Neither "new" nor "folder" exists yet, so the download has to make both levels itself.
        string target = Path.Combine(Path.GetDirectoryName(_fx.Target(Res))!, "new", "folder", Res);
        AbstractDownloader.SetUseThreadDownload(background);
        _fx.Serve(fault);

        // Passing the body's length of 4113 bytes is what selects the path for small files of
        // known size.
        var ends = Download(_fx.UrlOf(Res, md5), md5, target, totalSize: body.Length);

        Assert.Equal([(succeeds ? DownloadStatus.Success : DownloadStatus.Failed, (byte[]?)null)], ends);
        // There was no earlier target here, so after a failure nothing at all may exist under its
        // name.
        Assert.Equal(succeeds, File.Exists(target));
        if (succeeds)
        {
            Assert.Equal(body, File.ReadAllBytes(target));
        }

        Assert.False(File.Exists(target + ".tmp"));
        Assert.Equal(0, ResDownloader.GetDownloadingNum());
    }

    /// <summary>
    /// The {0} takes the request's address. A status of 500 is logged twice, once with its code and
    /// once with the server's phrase, while a shortened and a cut body both end in the Error state.
    /// </summary>
    [Theory]
    [InlineData(ContentFault.Corrupt, "Warning", "Error: md5 verification failed. url: {0}")]
    [InlineData(ContentFault.Status500, "Warning", "Http Request code not between 200~300: 500 url: {0}")]
    [InlineData(ContentFault.Status500, "Warning", "Internal Server Error (url:{0})")]
    [InlineData(ContentFault.Truncate, "Warning", "Http Request State: Error url: {0}")]
    [InlineData(ContentFault.Cut, "Warning", "Http Request State: Error url: {0}")]
    public void Each_failure_is_logged_with_its_reason(ContentFault fault, string level, string text)
    {
        byte[] body = DownloadFixture.Bytes(300_000);
        string md5 = _fx.Publish(Res, body);
        _fx.Serve(fault);
        string url = _fx.UrlOf(Res, md5);

        Assert.Equal(DownloadStatus.Failed, Download(url, md5, _fx.Target(Res))[0].Status);
        Assert.Contains((level, "ResDownloader", string.Format(System.Globalization.CultureInfo.InvariantCulture, text, url)), _fx.Log.Lines);
    }

    /// <summary>
    /// The 2 MiB rows end exactly on a fragment boundary, so no partial piece is left to mark the
    /// end. With length 0 no data arrives at all, yet an empty file must still be made and checked.
    /// </summary>
    [Theory]
    [InlineData(2 * MiB, false)]
    [InlineData(2 * MiB, true)]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Bodies_of_whole_fragments_and_empty_bodies_complete(int length, bool background)
    {
        byte[] body = DownloadFixture.Bytes(length);
        string md5 = _fx.Publish(Res, body);
        AbstractDownloader.SetUseThreadDownload(background);
        _fx.Serve();

        var ends = Download(_fx.UrlOf(Res, md5), md5, _fx.Target(Res));

        Assert.Equal(DownloadStatus.Success, ends[0].Status);
        Assert.Equal(body, File.ReadAllBytes(_fx.Target(Res)));
    }

    /// <summary>
    /// Without a length header the size is unknown in advance, so the body has to grow as it
    /// arrives.
    /// </summary>
    [Theory]
    [InlineData(ContentFault.None)]
    [InlineData(ContentFault.NoLength)]
    public void A_memory_download_hands_over_the_checked_body(ContentFault fault)
    {
        byte[] body = DownloadFixture.Bytes(70_000);
        string md5 = _fx.Publish(Res, body);
        _fx.Serve(fault);

        // an expected MD5 in upper case matches the lower-case hex of the body
        var ends = Download(_fx.UrlOf(Res, md5), md5.ToUpperInvariant(), target: null);

        Assert.Equal(DownloadStatus.Success, ends[0].Status);
        Assert.Equal(body, ends[0].Result);
        // A download into memory leaves no temporary file in the data folder either.
        Assert.Empty(Directory.EnumerateFiles(_fx.Res.DataFolder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_memory_download_with_the_wrong_md5_gives_no_body()
    {
        string md5 = _fx.Publish(Res, [1, 2, 3]);
        // The server names files by name and MD5, so renaming the published file makes the address
        // with "0f" find a body whose real MD5 differs.
        File.Move(Path.Combine(_fx.CdnFolder, Res + "." + md5), Path.Combine(_fx.CdnFolder, Res + ".0f"));
        _fx.Serve();

        var ends = Download(_fx.UrlOf(Res, "0f"), "0f", target: null);

        Assert.Equal([(DownloadStatus.Failed, (byte[]?)null)], ends);
    }

    [Fact]
    public void Bodies_longer_than_their_limit_fail_without_being_held_or_written_whole()
    {
        byte[] body = DownloadFixture.Bytes(300_000);
        string md5 = _fx.Publish(Res, body);
        // No length is announced, so the limits have to act on the bytes as they are counted and
        // cannot rely on a header.
        _fx.Serve(ContentFault.NoLength);
        string target = _fx.Target(Res);

        // a file longer than the size the version list gives cannot be the file
        var fileEnds = Download(_fx.UrlOf(Res, md5), md5, target, totalSize: 1000);
        // Built by hand instead of through Begin, because the limit has to be set between creation
        // and start.
        ResDownloader memory = ResDownloader.Loader(_fx.UrlOf(Res, md5), md5, Res, null, "", "", "", 0)!;
        // 65,536 bytes are allowed and 300,000 would come, so the transfer is stopped partway.
        memory.HttpRequest!.MaxBodyBytes = 64 * 1024;
        var memoryEnds = new List<DownloadStatus>();
        memory.AddCallback((s, _) => memoryEnds.Add(s));
        memory.Start();
        _fx.Main.RunUntil(() => memoryEnds.Count > 0);

        Assert.Equal(DownloadStatus.Failed, fileEnds[0].Status);
        Assert.Equal([DownloadStatus.Failed], memoryEnds);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    [Fact]
    public void Logged_urls_leave_out_their_query()
    {
        // Nothing has to be published, as this fault answers 500 for any file.
        _fx.Serve(ContentFault.Status500);
        Download(_fx.UrlOf(Res, "0f") + "?token=secret", "0f", _fx.Target(Res));
        Assert.DoesNotContain(_fx.Log.Lines, l => l.Text.Contains("secret", StringComparison.Ordinal));
        // The logged address equals the one without the query, so the rest of it stays readable
        // for whoever looks into the failure.
        Assert.Contains(("Warning", "ResDownloader", "Http Request code not between 200~300: 500 url: " + _fx.UrlOf(Res, "0f")), _fx.Log.Lines);
    }

    [Fact]
    public void A_download_past_its_time_limit_fails_as_timed_out()
    {
        byte[] body = DownloadFixture.Bytes(200_000);
        string md5 = _fx.Publish(Res, body);
        // The body is twenty times the rate, so the limit of one second passes first.
        _fx.Serve(ContentFault.Slow, rate: 10_000);
        string target = _fx.Target(Res);
        var (_, ends) = Begin(_fx.UrlOf(Res, md5), md5, target, timeoutSeconds: 1);

        _fx.Main.RunUntil(() => ends.Count > 0);

        Assert.Equal(DownloadStatus.Failed, ends[0].Status);
        Assert.Contains(("Warning", "ResDownloader", "Http Request State: TimedOut url: " + _fx.UrlOf(Res, md5)), _fx.Log.Lines);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    [Fact]
    public void A_host_that_accepts_and_never_answers_times_out_and_a_closed_port_fails()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Connections are really accepted, so it is the wait for the answer that runs out and not
        // the connecting.
        using var accepted = new BlockingAccept(silent);
        int closedPort = FreePort();

        // Both downloads run side by side, and only the silent host gets a short limit; the closed
        // port refuses the connection by itself.
        var (_, slowEnds) = Begin($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/res/a.0f", "0f", _fx.Target("a"), timeoutSeconds: 1);
        var (_, refusedEnds) = Begin($"http://127.0.0.1:{closedPort}/res/b.0f", "0f", _fx.Target("b"));

        _fx.Main.RunUntil(() => slowEnds.Count > 0 && refusedEnds.Count > 0);

        Assert.Equal(DownloadStatus.Failed, slowEnds[0].Status);
        Assert.Equal(DownloadStatus.Failed, refusedEnds[0].Status);
        Assert.Contains(_fx.Log.Lines, l => l.Text.StartsWith("Http Request State: TimedOut", StringComparison.Ordinal));
        Assert.Contains(_fx.Log.Lines, l => l.Text.StartsWith("Http Request State: Error url: http://127.0.0.1:" + closedPort, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_disk_fails_the_download_keeps_the_target_and_stops_later_starts_until_a_soft_restart(bool background)
    {
        AbstractDownloader.SetUseThreadDownload(background);
        byte[] body = DownloadFixture.Bytes(3 * MiB);
        string md5 = _fx.Publish(Res, body);
        string target = _fx.Target(Res);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        // The disk takes 1 MiB of the 3 MiB body, so the failure comes in the middle of writing
        // and not at the opening of the file.
        var disk = new FailingDisk(failAfterBytes: MiB);
        _fx.Res.Context.DownloadFiles = disk;
        _fx.Serve();

        var ends = Download(_fx.UrlOf(Res, md5), md5, target);

        Assert.Equal(DownloadStatus.Failed, ends[0].Status);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".tmp"));
        // The log tells a disk error apart from a network error, which would name the request's
        // state.
        Assert.Contains(("Warning", "ResDownloader", "Error: io failed. url: " + _fx.UrlOf(Res, md5)), _fx.Log.Lines);

        // the latch ends the next download at once, without a request, instead of leaving its callers waiting
        int requests = disk.Opened;
        ends = Download(_fx.UrlOf(Res, md5), md5, target);
        Assert.Equal(DownloadStatus.Failed, ends[0].Status);
        // The count of opened files has not moved, so the second download ended before it touched
        // the disk.
        Assert.Equal(requests, disk.Opened);

        // Both steps are needed: ReleaseAll lifts the latch, and the real disk replaces the full
        // one, which would go on refusing writes.
        AbstractDownloader.ReleaseAll();
        _fx.Res.Context.DownloadFiles = DownloadFiles.Instance;
        Assert.Equal(DownloadStatus.Success, Download(_fx.UrlOf(Res, md5), md5, target)[0].Status);
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_that_fails_is_a_failure_told_on_the_main_thread_and_the_old_target_stays(bool background)
    {
        AbstractDownloader.SetUseThreadDownload(background);
        byte[] body = DownloadFixture.Bytes(4096);
        string md5 = _fx.Publish(Res, body);
        string target = _fx.Target(Res);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        // Only the last step fails here: the body is written and checked, then the move onto the
        // target throws.
        _fx.Res.Context.DownloadFiles = new UnmovableDisk();
        _fx.Serve();
        int called = 0;
        var (downloader, ends) = Begin(_fx.UrlOf(Res, md5), md5, target);
        // Adding this after the start is early enough, since callbacks run only while the queue is
        // pumped below.
        downloader.AddCallback((_, _) => called = Environment.CurrentManagedThreadId);
        _fx.Main.RunUntil(() => ends.Count > 0);

        Assert.Equal([DownloadStatus.Failed], ends.Select(e => e.Status));
        // RunUntil runs the queue on the test's own thread, so equal ids show that the end was not
        // told from a worker. The starting value 0 is no managed thread's id.
        Assert.Equal(Environment.CurrentManagedThreadId, called);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".tmp"));
        Assert.Contains(("Warning", "ResDownloader", "Error: io failed. url: " + _fx.UrlOf(Res, md5)), _fx.Log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_folder_reported_as_a_missing_file_is_made(bool background)
    {
        // what the file system says when another download makes the folder between the open and its check
        byte[] body = DownloadFixture.Bytes(4096);
        string md5 = _fx.Publish(Res, body);
        // The folder does not exist, so the first attempt to open the temporary file fails and has
        // to be repeated after the folder was made.
        string target = Path.Combine(Path.GetDirectoryName(_fx.Target(Res))!, "made-meanwhile", Res);
        _fx.Res.Context.DownloadFiles = new FolderLateDisk();
        AbstractDownloader.SetUseThreadDownload(background);
        _fx.Serve();

        var ends = Download(_fx.UrlOf(Res, md5), md5, target, totalSize: body.Length);

        Assert.Equal(DownloadStatus.Success, ends[0].Status);
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    [Fact]
    public void Joiners_with_another_target_or_md5_or_into_memory_each_get_their_own_result()
    {
        byte[] body = DownloadFixture.Bytes(500_000);
        string md5 = _fx.Publish(Res, body);
        _fx.Serve(ContentFault.Slow, rate: 2 * MiB);
        string url = _fx.UrlOf(Res, md5);
        var ends = new List<string>();

        ResDownloader a = ResDownloader.Loader(url, md5, "a", _fx.Target("a.bytes"), "", "", "", 0)!;
        // The MD5 in upper case and the other name do not matter: the same address, target and
        // checksum lead back to the first downloader.
        ResDownloader same = ResDownloader.Loader(url, md5.ToUpperInvariant(), "ignored", _fx.Target("a.bytes"), "", "", "", 0)!;
        ResDownloader b = ResDownloader.Loader(url, md5, "b", _fx.Target("b.bytes"), "", "", "", 0)!;
        ResDownloader memory = ResDownloader.Loader(url, md5, "m", null, "", "", "", 0)!;
        // The address is shared, but this caller expects another checksum, so it must fail while
        // the others succeed with the same bytes.
        ResDownloader wrongMd5 = ResDownloader.Loader(url, "00", "w", _fx.Target("w.bytes"), "", "", "", 0)!;
        Assert.Same(a, same);
        // Five requests make four downloads: two files, one in memory and the one with the wrong
        // checksum.
        Assert.Equal(4, ResDownloader.GetDownloadingNum());
        a.AddCallback((s, _) => ends.Add("a " + s));
        same.AddCallback((s, _) => ends.Add("a2 " + s));
        b.AddCallback((s, _) => ends.Add("b " + s));
        memory.AddCallback((s, r) => ends.Add("m " + s + " " + r?.Length));
        wrongMd5.AddCallback((s, _) => ends.Add("w " + s));
        // The shared downloader is in this array twice, so it is started twice and must still
        // report only once to each of its two callbacks.
        foreach (ResDownloader d in new[] { a, same, b, memory, wrongMd5 })
        {
            d.Start();
        }

        _fx.Main.RunUntil(() => ends.Count == 5);

        // The ends may come in any order, so they are sorted before the comparison.
        Assert.Equal(["a Success", "a2 Success", "b Success", "m Success 500000", "w Failed"], ends.Order(StringComparer.Ordinal));
        Assert.Equal(body, File.ReadAllBytes(_fx.Target("a.bytes")));
        Assert.Equal(body, File.ReadAllBytes(_fx.Target("b.bytes")));
        Assert.False(File.Exists(_fx.Target("w.bytes")));
    }

    [Fact]
    public void Two_versions_for_one_target_run_one_after_the_other_and_the_later_one_stays()
    {
        // The seeds make two different bodies of equal length, so only the content can tell which
        // version is on disk.
        byte[] v1 = DownloadFixture.Bytes(400_000, seed: 1);
        byte[] v2 = DownloadFixture.Bytes(400_000, seed: 2);
        string md5a = _fx.Publish(Res, v1);
        string md5b = _fx.Publish(Res, v2);
        _fx.Serve(ContentFault.Slow, rate: 4 * MiB);
        string target = _fx.Target(Res);
        var ends = new List<string>();

        var (first, firstEnds) = Begin(_fx.UrlOf(Res, md5a), md5a, target);
        var (second, secondEnds) = Begin(_fx.UrlOf(Res, md5b), md5b, target);
        Assert.True(first.IsDownloading);
        // The second version waits because it writes to the same target; running both at once
        // would let them share one temporary file.
        Assert.False(second.IsDownloading);

        _fx.Main.RunUntil(() => firstEnds.Count > 0 && secondEnds.Count > 0);

        Assert.Equal(DownloadStatus.Success, firstEnds[0].Status);
        Assert.Equal(DownloadStatus.Success, secondEnds[0].Status);
        // The download that began later also replaces the target last, so the newer request wins.
        Assert.Equal(v2, File.ReadAllBytes(target));
    }

    [Fact]
    public void Success_removes_the_bundles_lazy_mark_and_the_observer_hears_the_end()
    {
        byte[] body = DownloadFixture.Bytes(1000);
        string md5 = _fx.Publish(Res, body);
        // The mark's content does not match this download, which shows that it is removed by name
        // alone.
        Vorn.Core.StreamPrefs.SetString("__lazy_web_download__" + Res, "{\"res\":\"x\",\"md5\":\"y\",\"size\":1}");
        // The engine is created first because the module is a component and needs a game object to
        // live on.
        using var engine = new Vorn.Engine.Engine(new Vorn.Engine.Timing.ManualClock());
        var module = new Vorn.Engine.Scene.GameObject("ResModule").AddComponent<ResModule>();
        var heard = new List<string>();
        // The MD5 is reduced to a comparison, so the expected text below does not depend on the
        // body's checksum.
        module.SetDownloadAssetCallback((s, p, path, m, d) => heard.Add($"{s} {p} {path} {m == md5} {d}"));
        _fx.Serve();

        Download(_fx.UrlOf(Res, md5), md5, _fx.Target(Res));

        Assert.False(Vorn.Core.StreamPrefs.HasKey("__lazy_web_download__" + Res));
        // The observer hears a single end, and its last number equals the length of the body.
        Assert.Equal(["Success 1 dinos_web.bytes True 1000"], heard);
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a free port, then stops listening on return, which
    /// leaves a number on which a connection is refused.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Accepts connections and holds them open without a word.</summary>
    private sealed class BlockingAccept : IDisposable
    {
        /// <summary>
        /// The accept loop adds to this list on another thread while Dispose walks it, so both take
        /// the list as their lock. Holding the clients here also keeps their sockets from being
        /// finalized and closed during the test.
        /// </summary>
        private readonly List<TcpClient> _clients = [];
        private readonly CancellationTokenSource _stop = new();

        /// <summary>
        /// The task is dropped on purpose: the loop ends by itself, and the errors of stopping are
        /// caught inside it.
        /// </summary>
        public BlockingAccept(TcpListener listener) => _ = AcceptAsync(listener);

        public void Dispose()
        {
            // Accepting is cancelled before the clients are closed, so the loop does not go on
            // collecting new ones.
            _stop.Cancel();
            lock (_clients)
            {
                foreach (TcpClient c in _clients)
                {
                    c.Dispose();
                }
            }
        }

        private async Task AcceptAsync(TcpListener listener)
        {
            try
            {
                while (true)
                {
                    TcpClient client = await listener.AcceptTcpClientAsync(_stop.Token);
                    lock (_clients)
                    {
                        _clients.Add(client);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    /// <summary>A disk that reports a file in a missing folder as a missing file.</summary>
    private sealed class FolderLateDisk : IDownloadFiles
    {
        /// <summary>
        /// Throws FileNotFoundException where a real disk would report a missing directory. Once
        /// the caller has made the folder, the same call passes through to the real disk.
        /// </summary>
        public Stream Create(string path) =>
            Directory.Exists(Path.GetDirectoryName(path)) ? DownloadFiles.Instance.Create(path) : throw new FileNotFoundException("Could not find file", path);

        public void Replace(string source, string target) => DownloadFiles.Instance.Replace(source, target);

        public void Delete(string path) => DownloadFiles.Instance.Delete(path);

        public void CreateDirectory(string path) => DownloadFiles.Instance.CreateDirectory(path);
    }

    /// <summary>A disk on which the temporary file cannot be moved onto its target.</summary>
    private sealed class UnmovableDisk : IDownloadFiles
    {
        public Stream Create(string path) => DownloadFiles.Instance.Create(path);

        /// <summary>
        /// Only the move fails; creating and deleting are real, so the test can see whether the
        /// temporary file was cleaned up.
        /// </summary>
        public void Replace(string source, string target) => throw new IOException("target busy");

        public void Delete(string path) => DownloadFiles.Instance.Delete(path);

        public void CreateDirectory(string path) => DownloadFiles.Instance.CreateDirectory(path);
    }

    /// <summary>A disk that fills up after some bytes, as Linux reports it (ENOSPC).</summary>
    private sealed class FailingDisk(long failAfterBytes) : IDownloadFiles
    {
        private readonly long _limit = failAfterBytes;
        /// <summary>
        /// Counts the bytes of all files written through this disk. Deleting a file gives nothing
        /// back, so the disk stays full once it is full.
        /// </summary>
        private long _written;

        /// <summary>
        /// Counts the attempts to create a file, which tells the test whether a download got as far
        /// as the disk.
        /// </summary>
        public int Opened { get; private set; }

        public Stream Create(string path)
        {
            Opened++;
            return new Full(DownloadFiles.Instance.Create(path), this);
        }

        public void Replace(string source, string target) => DownloadFiles.Instance.Replace(source, target);

        public void Delete(string path) => DownloadFiles.Instance.Delete(path);

        public void CreateDirectory(string path) => DownloadFiles.Instance.CreateDirectory(path);

        /// <summary>
        /// Wraps the real file and charges each write to the disk's shared count. It can only be
        /// written forward: reading, seeking and setting a length or position throw.
        /// </summary>
        private sealed class Full(Stream inner, FailingDisk disk) : Stream
        {
            public override bool CanRead => false;

            public override bool CanSeek => false;

            public override bool CanWrite => true;

            public override long Length => inner.Length;

            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

            /// <summary>
            /// Leads to the span overload, so the limit is checked in one place.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> buffer)
            {
                // A write that would cross the limit is refused whole and not counted, while one
                // that ends exactly on it passes. With a limit of 1,048,576 and writes of 65,536
                // bytes, 16 would fit and the 17th would throw.
                if (disk._written + buffer.Length > disk._limit)
                {
                    // The second argument becomes the exception's HResult, so a caller can
                    // recognise a full disk by number and not only by its text.
                    throw new IOException("No space left on device", 28);
                }

                disk._written += buffer.Length;
                inner.Write(buffer);
            }

            public override void Flush() => inner.Flush();

            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            protected override void Dispose(bool disposing)
            {
                if (disposing)
                {
                    // The real file is closed with its wrapper; otherwise it would stay open while
                    // the download deletes or moves it.
                    inner.Dispose();
                }

                base.Dispose(disposing);
            }
        }
    }
}
