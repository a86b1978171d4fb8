/*
 * Tests the client beneath downloads and script requests, by setting its request options and
 * OnFinished handler directly. Answers, and in streaming mode batches of fragments, reach that
 * handler while the test pumps the fixture's main-thread queue. A consumer owns the fragments it
 * takes until it releases them, and that ownership is what holds back or restarts the reading. The
 * last test goes one layer up to check what script requests and downloads do once the client is
 * marked as quitting.
 */
using System.Net;
using System.Net.Sockets;
using Vorn.DevServer;
using Vorn.Resources;
using Vorn.Resources.Http;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

/// <summary>The HTTP client layer itself: its fragment queue, its connect time-out and the quitting flag.</summary>
public sealed class HttpServiceTests : IDisposable
{
    private const int Fragment = 64 * 1024;

    private readonly DownloadFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void While_the_consumer_holds_every_fragment_slot_the_socket_is_not_read()
    {
        string md5 = _fx.Publish("big", DownloadFixture.Bytes(40 * Fragment));
        _fx.Serve();
        HttpClientRequest request = _fx.Res.Context.Http.Request(_fx.UrlOf("big", md5), HttpVerb.Get);
        request.UseStreaming = true;
        request.StreamFragmentSize = Fragment;
        request.MaxFragmentsQueued = 2;
        var held = new List<HttpFragment>();
        bool last = false;
        // This first handler keeps what it takes, so the queue slots stay occupied. It may run
        // several times, once for each batch, and TakeFragments can return null.
        request.OnFinished = (_, response) =>
        {
            held.AddRange(response!.TakeFragments() ?? []);
            last = response.IsStreamingFinished;
        };
        request.Send();

        _fx.Main.RunUntil(() => held.Count == 2);
        // nothing more arrives while both slots are held
        Assert.Throws<TimeoutException>(() => _fx.Main.RunUntil(() => held.Count > 2, TimeSpan.FromMilliseconds(500)));
        // Two fragments of 65,536 bytes make 131,072; reading on without a free slot would raise
        // this count even if no fragment were handed over.
        Assert.Equal(2 * Fragment, request.Downloaded);

        var released = 0;
        // The handler is swapped before the held fragments are released, because the release lets
        // the transfer go on and later batches must be released as they come.
        request.OnFinished = (_, response) =>
        {
            List<HttpFragment> batch = response!.TakeFragments() ?? [];
            released += batch.Count;
            HttpFragment.ReleaseAll(batch);
            last = response.IsStreamingFinished;
        };
        HttpFragment.ReleaseAll(held);
        _fx.Main.RunUntil(() => last);

        // Of 40 fragments the first handler took 2, which leaves 38.
        Assert.Equal(38, released);
        Assert.Equal(40L * Fragment, request.Downloaded);
        Assert.Equal(HttpRequestState.Finished, request.State);
    }

    [Fact]
    public void A_host_that_never_completes_the_connection_ends_as_connection_timed_out()
    {
        // a listener that never accepts: once its backlog is full, further connections hang in their handshake
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        for (int i = 0; i < 4; i++)
        {
            // A non-blocking connect throws at once while its handshake goes on in the background,
            // hence the empty catch below. The sockets are kept in a list so that they hold their
            // places in the backlog.
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                s.Connect(IPAddress.Loopback, port);
            }
            catch (SocketException)
            {
            }

            fillers.Add(s);
        }

        HttpClientRequest request = _fx.Res.Context.Http.Request($"http://127.0.0.1:{port}/x", HttpVerb.Get);
        request.ConnectTimeout = TimeSpan.FromSeconds(1);
        HttpRequestState? end = null;
        // A null response means that no answer came, and only then is the state read from the
        // request. A real answer is recorded as Finished, which fails the assertion.
        request.OnFinished = (r, response) => end = response is null ? r.State : HttpRequestState.Finished;
        request.Send();

        _fx.Main.RunUntil(() => end is not null);

        Assert.Equal(HttpRequestState.ConnectionTimedOut, end);
        fillers.ForEach(s => s.Dispose());
    }

    [Fact]
    public void Once_the_application_quits_answers_call_no_one_and_downloads_end_as_failed()
    {
        string md5 = _fx.Publish("t", [1, 2, 3]);
        _fx.Serve(ContentFault.Slow, rate: 2);
        int called = 0;
        var script = HttpRequest.Request(_fx.UrlOf("t", md5), "GET");
        script.AddCallback(_ => called++);
        script.Send();
        ResDownloader download = ResDownloader.Loader(_fx.UrlOf("t", md5), md5, "t", _fx.Target("t"), "", "", "", 0)!;
        download.AddCallback((_, _) => called++);
        download.Start();

        // The flag is set with both transfers under way, so their ends are handled under it.
        _fx.Res.Context.Http.IsQuitting = true;
        // the client's state turns Finished on its worker before the answer is posted to the main thread
        _fx.Main.RunUntil(() => download.IsCompleted && script.State == HttpRequestState.Finished && HttpRequest.CallbackRequestList.Length == 0);
        _fx.Main.Drain();

        Assert.Equal(0, called);
        // The download still reaches a final state and clears its temporary file; only its
        // callbacks are left out.
        Assert.True(download.IsError);
        Assert.False(File.Exists(_fx.Target("t.tmp")));
    }
}
