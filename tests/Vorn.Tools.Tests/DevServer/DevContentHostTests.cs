/*
 * Starts the development content server on the loopback address and checks its answers over real
 * HTTP. The tests share one ContentFolder, built once for the class, while each test that needs a
 * server starts and disposes its own. Ordinary requests go through HttpClient; paths that must
 * reach the server exactly as written go through RawHttp. The later tests cover the faults the
 * server can play, its log, its lifetime and its command line. Because the folder is shared, a
 * test that adds a file has to remove it.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Vorn.Build;
using Vorn.DevServer;
using Vorn.TestSupport;

namespace Vorn.Tools.Tests.DevServer;

public class DevContentHostTests : IClassFixture<ContentFolder>
{
    /// <summary>
    /// A server that hangs fails the test after this time instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan s_requestTimeout = TimeSpan.FromSeconds(10);

    private readonly ContentFolder _folder;

    /// <summary>
    /// xUnit makes a new instance of this class for each test but hands in the same folder.
    /// </summary>
    public DevContentHostTests(ContentFolder folder)
    {
        _folder = folder;
    }

    /// <summary>
    /// Returns a running host that the caller must dispose. A test can pass its own pause function
    /// to take over the waiting of the slow mode.
    /// </summary>
    private DevContentHost Start(ContentFault fault = ContentFault.None, TextWriter? log = null, int rate = 16 * 1024, Func<TimeSpan, CancellationToken, Task>? pause = null) =>
        new DevContentHost(new DevContentHostOptions { Root = _folder.Root, Fault = fault, Log = log, BytesPerSecond = rate, Pause = pause }).Start();

    /// <summary>
    /// The proxy is off so that system settings can't redirect loopback requests. The base address
    /// ends in /res/, so a bare file name resolves below it.
    /// </summary>
    private static HttpClient Client(DevContentHost host) =>
        new(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = host.ResUrl, Timeout = s_requestTimeout };

    [Fact]
    public async Task Every_built_resource_is_served_byte_exact_under_its_name_and_md5()
    {
        using var host = Start();
        using var http = Client(host);
        // Guards against an empty resource list, which would let the loop pass without a request.
        Assert.NotEmpty(_folder.Resources);
        foreach (VersionEntry e in _folder.Resources)
        {
            // the client's form: cdn_url + resource name + "." + MD5
            string url = host.ResUrl + e.Res + "." + e.Md5;
            using HttpResponseMessage response = await http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(e.Size, response.Content.Headers.ContentLength);
            Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
            byte[] body = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(e.Md5, ContentBuilder.Md5Hex(body));

            // HEAD must announce the same length as GET but send no body.
            using var headRequest = new HttpRequestMessage(HttpMethod.Head, url);
            using HttpResponseMessage head = await http.SendAsync(headRequest);
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(e.Size, head.Content.Headers.ContentLength);
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }

        Assert.Equal(_folder.Big, await http.GetByteArrayAsync(_folder.BigName));
        // The name on disk contains a real space, so the server has to decode %20 before looking
        // it up.
        Assert.Equal("spaced", await http.GetStringAsync("with%20space.txt"));
    }

    [Fact]
    public async Task A_fifo_in_the_folder_is_404_and_holds_no_request()
    {
        string name = "fifo-" + Guid.NewGuid().ToString("N") + ".bytes";
        // Opening a FIFO for reading normally blocks until a writer appears, so a server that
        // simply opened it would hang. The guard gets 20 seconds, twice the client's limit of 10.
        using var fifo = Fifo.MakeGuarded(Path.Combine(_folder.Root, name), TimeSpan.FromSeconds(20));
        try
        {
            using var host = Start();
            using var http = Client(host);
            using HttpResponseMessage response = await http.GetAsync(name);

            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.False(fifo.HadToRelease, "the request blocked on the FIFO");
            // The host must still serve ordinary files after the FIFO request.
            Assert.Equal("spaced", await http.GetStringAsync("with%20space.txt"));
        }
        finally
        {
            // Other tests use the same folder, so the FIFO must not stay in it.
            File.Delete(Path.Combine(_folder.Root, name));
        }
    }

    /// <summary>
    /// Covers unknown names, a bundle name without its MD5, folders with and without a final slash,
    /// and paths outside /res. The name main.lua in a body would give away a folder listing.
    /// </summary>
    [Theory]
    [InlineData("/res/nothing.bytes.00000000000000000000000000000000")]
    [InlineData("/res/data.bytes")]
    [InlineData("/res/")]
    [InlineData("/res")]
    [InlineData("/res/src")]
    [InlineData("/res/src/")]
    [InlineData("/res/textures/common")]
    [InlineData("/res/src/nothing/deeper")]
    [InlineData("/")]
    [InlineData("/api/v1")]
    public async Task Missing_files_and_folders_are_404_without_a_listing(string path)
    {
        using var host = Start();
        using var http = Client(host);
        using HttpResponseMessage response = await http.GetAsync(new Uri(host.BaseUrl, path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("main.lua", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows try to leave the folder by plain, percent-encoded and doubly encoded dots, by
    /// encoded slashes, backslashes, absolute paths and symbolic links. Secrets lie one and two
    /// levels above the root, so both ".." and "../.." point at a file that exists.
    /// </summary>
    [Theory]
    [InlineData("/res/../secret.txt")]
    [InlineData("/res/../../secret.txt")]
    [InlineData("/res/src/../../secret.txt")]
    [InlineData("/res/./../secret.txt")]
    [InlineData("/res/%2e%2e/secret.txt")]
    [InlineData("/res/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/res/.%2e/secret.txt")]
    [InlineData("/res/..%2fsecret.txt")]
    [InlineData("/res/..%2Fsecret.txt")]
    [InlineData("/res/%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("/res/src%2f..%2f..%2fsecret.txt")]
    [InlineData("/res/..%5csecret.txt")]
    [InlineData("/res/..\\secret.txt")]
    [InlineData("/res/%252e%252e/secret.txt")]
    [InlineData("/res//{root}/secret.txt")]
    [InlineData("/res/%2f{root}/secret.txt")]
    [InlineData("/res/{root}/secret.txt")]
    [InlineData("/res/C:%5csecret.txt")]
    [InlineData("/res/..%00/secret.txt")]
    [InlineData("/res/link-out")]
    [InlineData("/res/dir-out/secret.txt")]
    [InlineData("/res/dir-out/out/secret.txt")]
    [InlineData("/res/dir-out/out/cdn/data.bytes.968fa24b321983056dfd8de019b1dca9")]
    [InlineData("http://127.0.0.1/res/../secret.txt")]
    public async Task Hostile_paths_never_read_outside_the_folder(string target)
    {
        // The leading slash is cut because the rows supply their own: "/res//{root}/secret.txt"
        // becomes an absolute path after /res/.
        string top = Path.GetDirectoryName(_folder.SecretPath)!.TrimStart('/');
        target = target.Replace("{root}", top, StringComparison.Ordinal);
        // The secret has to exist, or a refusal would prove nothing.
        Assert.True(File.Exists(_folder.SecretPath));
        // The path resolver is checked by itself first, then the whole server with the same
        // target.
        Assert.Null(ContentPath.Resolve(_folder.Root, target, out _));

        // HttpClient would fold ".." segments away before sending, so the request is sent raw.
        using var host = Start();
        (int status, string text) = await RawHttp.GetAsync(host.EndPoint, target);
        Assert.NotEqual(200, status);
        Assert.NotEqual(0, status);
        Assert.DoesNotContain(ContentFolder.Secret, text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Only_get_and_head_are_answered()
    {
        using var host = Start();
        using var http = Client(host);
        using HttpResponseMessage response = await http.PostAsync(_folder.BigName, new ByteArrayContent([1, 2, 3]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // The POST must leave the file of that name untouched.
        Assert.Equal(_folder.Big, File.ReadAllBytes(Path.Combine(_folder.Root, _folder.BigName)));
    }

    [Fact]
    public async Task Truncate_announces_the_full_length_and_closes_after_half_the_body()
    {
        using var host = Start(ContentFault.Truncate);
        using var http = Client(host);
        // GetByteArrayAsync needs the whole body, so a connection closed early makes it throw.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetByteArrayAsync(_folder.BigName));

        using HttpResponseMessage response = await http.GetAsync(_folder.BigName, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(_folder.Big.Length, response.Content.Headers.ContentLength);
        await using Stream body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        // Of the 200,000 bytes announced, exactly the first 100,000 arrive.
        Assert.Equal(_folder.Big.AsSpan(0, _folder.Big.Length / 2).ToArray(), received.ToArray());
    }

    [Fact]
    public async Task Corrupt_keeps_the_length_and_flips_one_byte_so_the_md5_fails()
    {
        using var host = Start(ContentFault.Corrupt);
        using var http = Client(host);
        using HttpResponseMessage response = await http.GetAsync(_folder.BigName);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        // The length is intact, so a client can notice the damage only by checking the MD5.
        Assert.Equal(_folder.Big.Length, body.Length);
        Assert.NotEqual(ContentBuilder.Md5Hex(_folder.Big), ContentBuilder.Md5Hex(body));
        int differing = 0;
        for (int i = 0; i < body.Length; i++)
        {
            differing += body[i] != _folder.Big[i] ? 1 : 0;
        }

        Assert.Equal(1, differing);
    }

    [Fact]
    public async Task Status500_answers_every_resource_request_with_500()
    {
        using var host = Start(ContentFault.Status500);
        using var http = Client(host);
        // One name exists and the other does not: the fault answers both with 500, so it takes
        // precedence over 404.
        foreach (string name in new[] { _folder.BigName, "nothing.bytes.0" })
        {
            using HttpResponseMessage response = await http.GetAsync(name);
            Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task Slow_sends_the_body_in_tenths_of_a_second_at_the_set_rate()
    {
        const int rate = 50_000;
        // A tenth of a second at 50,000 bytes per second is 5,000 bytes, so the 200,000-byte file
        // goes out in 40 chunks.
        const int chunk = rate / 10;
        var pauses = new List<TimeSpan>();
        // Keeps the server's continuation from running inside SetResult on the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Records each wait the host asks for instead of sleeping, so the four seconds of sending
        // pass at once. The lock is needed because the host calls this while the test may read the
        // list.
        Task Pause(TimeSpan wait, CancellationToken token)
        {
            lock (pauses)
            {
                pauses.Add(wait);
                // hold the second chunk back until the client has seen the first
                return pauses.Count == 2 ? release.Task.WaitAsync(token) : Task.CompletedTask;
            }
        }

        using var host = Start(ContentFault.Slow, rate: rate, pause: Pause);
        using var http = Client(host);
        using HttpResponseMessage response = await http.GetAsync(_folder.BigName, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(_folder.Big.Length, response.Content.Headers.ContentLength);
        await using Stream body = await response.Content.ReadAsStreamAsync();
        byte[] first = new byte[_folder.Big.Length];
        // The buffer could hold the whole file, so getting exactly one chunk shows that the second
        // was really held back.
        int got = await body.ReadAtLeastAsync(first, chunk);
        Assert.Equal(chunk, got);

        release.SetResult();
        var rest = new MemoryStream();
        await body.CopyToAsync(rest);
        Assert.Equal(_folder.Big, first.AsSpan(0, got).ToArray().Concat(rest.ToArray()).ToArray());
        lock (pauses)
        {
            // Division rounding up: (200,000 + 4,999) / 5,000 gives 40 in whole numbers, one pause
            // for each chunk.
            Assert.Equal((_folder.Big.Length + chunk - 1) / chunk, pauses.Count);
            Assert.All(pauses, p => Assert.True(p <= TimeSpan.FromSeconds(0.1), p.ToString()));
            var total = TimeSpan.Zero;
            foreach (TimeSpan p in pauses)
            {
                total += p;
            }

            // The pauses add up to 200,000 / 50,000 = 4 seconds, the time the set rate demands.
            Assert.Equal((double)_folder.Big.Length / rate, total.TotalSeconds, 6);
        }
    }

    [Fact]
    public async Task One_log_line_per_request_and_none_when_quiet()
    {
        var log = new StringWriter();
        // The block disposes the host before the log is read.
        using (DevContentHost host = Start(log: log))
        {
            using var http = Client(host);
            await http.GetByteArrayAsync(_folder.BigName);
            using var missing = await http.GetAsync("nothing");
            await RawHttp.GetAsync(host.EndPoint, "/res/../secret.txt");
        }

        string[] lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One line for the start and one for each of the three requests.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("content host on 127.0.0.1:", lines[0], StringComparison.Ordinal);
        Assert.Equal($"GET /res/{_folder.BigName} 200 {_folder.Big.Length}", lines[1]);
        Assert.Equal("GET /res/nothing 404 0", lines[2]);
        // A refused path is logged as it was sent, with a mark that sets it apart from a file that
        // is merely missing.
        Assert.Equal("GET /res/../secret.txt 404 0 (refused)", lines[3]);

        Assert.Null(Vorn.DevServer.Program.ParseContent(["--quiet"]).Log);
    }

    [Fact]
    public async Task Binds_to_loopback_only_and_stops_on_dispose()
    {
        // There is no using here, because the test disposes the host itself and checks what
        // follows.
        var host = Start();
        Assert.Equal(IPAddress.Loopback, host.EndPoint.Address);
        Assert.NotEqual(0, host.Port);
        Assert.Equal($"http://127.0.0.1:{host.Port}/res/", host.ResUrl.ToString());
        using (var http = Client(host))
        {
            Assert.Equal(_folder.Big.Length, (await http.GetByteArrayAsync(_folder.BigName)).Length);
        }

        host.Dispose();
        // A second Dispose must do nothing, and Start must throw afterwards.
        host.Dispose();
        Assert.True(host.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => host.Start());
        using var client = new TcpClient(AddressFamily.InterNetwork);
        // A refused connection shows that the port was really released.
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(host.EndPoint));
    }

    [Fact]
    public void A_missing_folder_is_refused_before_binding()
    {
        string missing = Path.Combine(_folder.Root, "no-such-folder");
        // The constructor throws by itself; Start is never called.
        Assert.Throws<DirectoryNotFoundException>(() => new DevContentHost(new DevContentHostOptions { Root = missing }));
    }

    /// <summary>
    /// The first row pins the defaults, and the others change one or two options and expect the
    /// rest to stay at them. Port 0 is accepted.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "out/cdn", 8765, ContentFault.None, 16384)]
    [InlineData(new[] { "--root", "x/y", "--port", "0" }, "x/y", 0, ContentFault.None, 16384)]
    [InlineData(new[] { "--fault", "slow", "--rate", "100" }, "out/cdn", 8765, ContentFault.Slow, 100)]
    [InlineData(new[] { "--fault", "truncate" }, "out/cdn", 8765, ContentFault.Truncate, 16384)]
    [InlineData(new[] { "--fault", "corrupt" }, "out/cdn", 8765, ContentFault.Corrupt, 16384)]
    [InlineData(new[] { "--fault", "status500" }, "out/cdn", 8765, ContentFault.Status500, 16384)]
    public void The_content_command_line_reads_its_options(string[] args, string root, int port, ContentFault fault, int rate)
    {
        DevContentHostOptions options = Vorn.DevServer.Program.ParseContent(args);
        // The expected path is joined with the platform's separator, so the row "x/y" holds on
        // each system.
        Assert.Equal(Path.Combine(root.Split('/')), options.Root);
        Assert.Equal((port, fault, rate), (options.Port, options.Fault, options.BytesPerSecond));
    }

    /// <summary>
    /// In order: a port above 65535, an unknown fault, a rate of zero, an option without its value
    /// and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--fault", "reset")]
    [InlineData("--rate", "0")]
    [InlineData("--root")]
    [InlineData("--upload")]
    public void Bad_content_options_are_refused(params string[] args)
    {
        Assert.Throws<FormatException>(() => Vorn.DevServer.Program.ParseContent(args));
    }
}
