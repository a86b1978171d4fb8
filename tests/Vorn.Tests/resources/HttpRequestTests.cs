/*
 * Drives the HTTP request object offered to scripts, from its defaults through answers, form
 * bodies and failures to the static reset. Most tests go through Answer, which sends a request and
 * pumps the fixture's main-thread queue until the callback has stored the response. Content comes
 * from the fixture's server once Publish and then Serve have run, while OneShotServer plays back a
 * raw answer and records what a post really sent. Two tests run the same path from Lua, and Inner
 * reaches the wrapped client request where the public members do not show enough.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorn.DevServer;
using Vorn.Lua.Binding;
using Vorn.Resources;
using Vorn.Resources.Http;
using Vorn.Tests.Resources.Support;
using Vorn.Tests.Script;

namespace Vorn.Tests.Resources;

/// <summary>The scripts' HTTP requests: defaults, answers, forms, failures and the soft restart.</summary>
public sealed class HttpRequestTests : IDisposable
{
    private readonly DownloadFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The callback arrives through the main-thread queue, so the queue has to be pumped here
    /// rather than merely waited on. RunUntil throws TimeoutException when the condition never
    /// holds, which is why the answer cannot be null at the return.
    /// </summary>
    private HttpResponse Answer(HttpRequest request)
    {
        HttpResponse? answer = null;
        request.AddCallback(r => answer = r);
        request.Send();
        _fx.Main.RunUntil(() => answer is not null);
        return answer!;
    }

    [Fact]
    public void A_get_reads_status_body_text_and_headers_and_a_missing_file_keeps_the_servers_body()
    {
        string md5 = _fx.Publish("t.txt", Encoding.UTF8.GetBytes("héllo"));
        _fx.Serve();

        HttpResponse ok = Answer(HttpRequest.Request(_fx.UrlOf("t.txt", md5), "GET"));
        // The name "none" was never published, so the server answers 404; the MD5 is only there to
        // form a well-shaped address.
        HttpResponse missing = Answer(HttpRequest.Request(_fx.UrlOf("none", md5), "GET"));

        // The "é" takes two bytes in UTF-8, so equal text also proves how the body was decoded.
        Assert.Equal((200, true, "héllo", "OK", HttpRequestState.Finished), (ok.StatusCode, ok.IsSuccess, ok.DataAsText, ok.Message, ok.ReqState));
        Assert.Equal("application/octet-stream", ok.GetHeader("content-type"));
        Assert.Equal((404, false), (missing.StatusCode, missing.IsSuccess));
        // A 404 is still an answer with a body. Data is null only when no answer came, as the
        // error test below shows.
        Assert.NotNull(missing.Data);
    }

    /// <summary>
    /// The rows sit on the edges of the range: 200 and 299 are inside, and 304 is the one accepted
    /// status beyond it. The 302 row sends no Location header, so there is nowhere to follow it and
    /// the status itself is reported.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(299, true)]
    [InlineData(304, true)]
    [InlineData(302, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void Success_means_2xx_or_304(int status, bool success)
    {
        // "not modified" carries no body
        string body = status == 304 ? "" : "\xff\xfe";
        // The length is counted in characters, which equals the bytes sent because the server
        // encodes in Latin-1: the two characters become the two bytes FF FE, where UTF-8 would
        // make four.
        using var server = new OneShotServer($"HTTP/1.1 {status} Whatever\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");

        HttpResponse answer = Answer(HttpRequest.Request(server.Url, "GET"));

        // "Whatever" is no standard phrase, so the message must come from the status line and not
        // from a table of known codes.
        Assert.Equal((status, success, "Whatever"), (answer.StatusCode, answer.IsSuccess, answer.Message));
        // a body that is not UTF-8 is still there unchanged
        Assert.Equal(Encoding.Latin1.GetBytes(body), answer.Data);
    }

    [Fact]
    public void A_request_made_with_two_arguments_uses_the_defaults()
    {
        // The request is never sent, so nothing needs to listen on this port.
        var request = HttpRequest.Request("http://127.0.0.1:1/x", "GET");
        HttpClientRequest inner = Inner(request);

        Assert.Equal((HttpFormUsage.Automatic, "http://127.0.0.1:1", 20, 60),
            (inner.FormUsage, inner.ConnectionKey, (int)inner.ConnectTimeout.TotalSeconds, (int)inner.Timeout.TotalSeconds));
        Assert.Equal(HttpRequestState.Initial, request.State);
    }

    /// <summary>
    /// The lower-case "get" row shows that the method is compared with case. The refusal comes from
    /// the constructor, before anything could be sent.
    /// </summary>
    [Theory]
    [InlineData("get")]
    [InlineData("PUT")]
    [InlineData("")]
    public void Other_methods_than_GET_and_POST_are_refused(string method) =>
        Assert.Throws<ArgumentException>(() => new HttpRequest("http://127.0.0.1:1/", method));

    [Theory]
    [InlineData(0, false, "application/x-www-form-urlencoded", "name=D%C3%A9nis&n=1")]
    [InlineData(1, false, "application/x-www-form-urlencoded", "name=D%C3%A9nis&n=1")]
    [InlineData(3, false, "application/json", "{\"name\":\"D\\u00E9nis\",\"n\":\"1\"}")]
    [InlineData(0, true, "multipart/form-data", "filename=egg.bin")]
    [InlineData(2, true, "multipart/form-data", "Content-Type: image/png")]
    public async Task A_post_sends_its_fields_and_parts_in_the_chosen_form(int form, bool withPart, string contentType, string bodyPart)
    {
        using var server = new OneShotServer("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        var request = HttpRequest.Request(server.Url, "POST", form);
        request.AddField("name", "Dénis");
        request.AddField("n", "1");
        if (withPart)
        {
            request.AddBinaryData("egg", [1, 2, 3], "egg.bin", "image/png");
        }

        Assert.True(Answer(request).IsSuccess);

        // The server completes this task only after writing its answer, so it can lag slightly
        // behind the client's callback and is awaited with a limit.
        string received = await server.Received.WaitAsync(QueuedMainThread.DefaultTimeout);
        Assert.StartsWith("POST /res HTTP/1.1", received, StringComparison.Ordinal);
        // Only the start of the header value is compared, because a multipart type goes on with a
        // boundary.
        Assert.Contains("Content-Type: " + contentType, received, StringComparison.Ordinal);
        Assert.Contains(bodyPart, received, StringComparison.Ordinal);
    }

    [Fact]
    public void Binary_parts_cannot_go_url_encoded_and_the_request_ends_in_error()
    {
        // Form 1 is the one that the post test shows as URL-encoded.
        var request = HttpRequest.Request("http://127.0.0.1:1/", "POST", 1);
        request.AddBinaryData("b", [1]);

        HttpResponse answer = Answer(request);

        // Without an answer the view holds status -1 and null data, but empty strings for text and
        // message, so a script can still join them to other text.
        Assert.Equal((-1, false, (byte[]?)null, "", "", HttpRequestState.Error),
            (answer.StatusCode, answer.IsSuccess, answer.Data, answer.DataAsText, answer.Message, answer.ReqState));
    }

    [Fact]
    public void A_time_out_still_calls_back_with_an_empty_view()
    {
        // The body is twenty times the server's rate, so the limit of 1 runs out long before the
        // transfer could end.
        string md5 = _fx.Publish("slow", DownloadFixture.Bytes(100_000));
        _fx.Serve(ContentFault.Slow, rate: 5_000);
        var request = HttpRequest.Request(_fx.UrlOf("slow", md5), "GET");
        request.SetTimeout(1);

        HttpResponse answer = Answer(request);

        Assert.Equal((-1, HttpRequestState.TimedOut), (answer.StatusCode, answer.ReqState));
    }

    [Fact]
    public void Callbacks_run_in_order_with_one_view_and_the_request_is_listed_once_until_answered()
    {
        string md5 = _fx.Publish("t", [1]);
        _fx.Serve();
        var request = HttpRequest.Request(_fx.UrlOf("t", md5), "GET");
        var heard = new List<(int, HttpResponse)>();
        request.AddCallback(r => heard.Add((1, r)));
        // A null callback is accepted and leaves no gap: exactly two calls are expected below.
        request.AddCallback(null);
        request.AddCallback(r => heard.Add((2, r)));
        // Three AddCallback calls still leave one entry, and the request is listed before it is
        // sent.
        Assert.Single(HttpRequest.CallbackRequestList);

        request.Send();
        _fx.Main.RunUntil(() => heard.Count == 2);

        Assert.Equal([1, 2], heard.Select(h => h.Item1));
        Assert.Same(heard[0].Item2, heard[1].Item2);
        Assert.Empty(HttpRequest.CallbackRequestList);
    }

    [Fact]
    public void After_reset_an_answer_calls_nothing_and_no_request_is_listed()
    {
        string md5 = _fx.Publish("t", [1]);
        _fx.Serve(ContentFault.Slow, rate: 1);
        var request = HttpRequest.Request(_fx.UrlOf("t", md5), "GET");
        int called = 0;
        request.AddCallback(_ => called++);
        request.SetTimeout(1);
        request.Send();

        // Reset cuts the callbacks off while the transfer is still running; the inner request
        // lives on and ends by its own time-out or answer.
        HttpRequest.Reset();
        Assert.Empty(HttpRequest.CallbackRequestList);
        // the state ends on the client's worker before the answer reaches the main thread: wait for the answer itself
        HttpClientRequest inner = Inner(request);
        // The handler is wrapped, not replaced: the original still runs first, so a callback that
        // survived the reset would be counted. The queue has not been pumped since Send, so the
        // swap comes before the answer is handled.
        Action<HttpClientRequest, HttpClientResponse?> answer = inner.OnFinished!;
        bool answered = false;
        inner.OnFinished = (r, response) =>
        {
            answer(r, response);
            answered = true;
        };
        _fx.Main.RunUntil(() => answered);
        // Anything queued behind the answer is run too, so that a late call would show in the
        // count.
        _fx.Main.Drain();

        Assert.Equal(0, called);
    }

    [Fact]
    public void A_script_makes_a_request_reads_its_answer_and_cannot_replace_the_list()
    {
        string md5 = _fx.Publish("t.txt", "dino"u8.ToArray());
        _fx.Serve();
        using var lua = new ScriptFixture();
        var marks = new List<string>();
        lua.State.BeginModule(null);
        lua.State.RegFunction("mark", LuaFn.Of("mark", (string m) => marks.Add(m)));
        lua.State.EndModule();

        lua.Run($$"""
            local r = HttpRequest.Request('{{_fx.UrlOf("t.txt", md5)}}', 'GET')
            r:AddCallback(function(resp)
              mark(resp.StatusCode .. ' ' .. tostring(resp.IsSuccess) .. ' ' .. resp.DataAsText .. ' ' .. resp.ReqState)
            end)
            r:Send()
            mark('state ' .. r.State)
            local ok, err = pcall(function() HttpRequest.CallbackRequestList = {} end)
            mark(tostring(ok))
            ok, err = pcall(HttpRequest.Request, 'x')
            mark(err)
            """);
        // Three marks are made while the chunk runs. The fourth comes from the callback, which
        // needs the queue pumped, so it is last even if the server answers at once.
        _fx.Main.RunUntil(() => marks.Count == 4);

        // The client's worker may already have moved the state on when the script reads it, even
        // to 3, the value that the last mark shows for a finished request.
        Assert.Matches("^state [123]$", marks[0]);
        Assert.Equal("false", marks[1]);
        Assert.Contains("invalid arguments to method: HttpRequest.Request", marks[2], StringComparison.Ordinal);
        Assert.Equal("200 true dino 3", marks[3]);
    }

    [Fact]
    public void A_script_callback_of_a_disposed_state_is_not_called()
    {
        string md5 = _fx.Publish("t", [1]);
        _fx.Serve(ContentFault.Slow, rate: 2);
        var lua = new ScriptFixture();
        // The request is a global so that the test can fetch it before the state is disposed. If
        // the callback did run, its error would end up in the reports.
        lua.Run($"r = HttpRequest.Request('{_fx.UrlOf("t", md5)}', 'GET') r:AddCallback(function() error('called') end) r:Send()");
        HttpRequest request = lua.Global<HttpRequest>("r")!;
        lua.Dispose();

        // the answer reaches the main thread after the state turns Finished; the list empties when it is handled
        _fx.Main.RunUntil(() => request.State == HttpRequestState.Finished && HttpRequest.CallbackRequestList.Length == 0);
        _fx.Main.Drain();

        Assert.Empty(lua.Reports);
        Assert.DoesNotContain(lua.Log, l => l.Contains("disposed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The private field is found by its name, so renaming it breaks these tests at run time and
    /// not at compile time.
    /// </summary>
    private static HttpClientRequest Inner(HttpRequest request) =>
        (HttpClientRequest)typeof(HttpRequest).GetField("_request", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(request)!;

    /// <summary>Answers one request with a fixed text and keeps what it received.</summary>
    private sealed class OneShotServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public OneShotServer(string answer)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/res";
            // Listening starts before this, so the port is known and a client can connect at once.
            // The call runs up to its first await and returns the task.
            Received = ServeAsync(Encoding.Latin1.GetBytes(answer));
        }

        public string Url { get; }

        /// <summary>
        /// Yields the request as text, head and body, once the answer has been written. It fails if
        /// the listener is stopped before a client came.
        /// </summary>
        public Task<string> Received { get; }

        public void Dispose() => _listener.Stop();

        private async Task<string> ServeAsync(byte[] answer)
        {
            using TcpClient client = await _listener.AcceptTcpClientAsync();
            NetworkStream stream = client.GetStream();
            var text = new StringBuilder();
            byte[] buffer = new byte[8192];
            while (true)
            {
                int n = await stream.ReadAsync(buffer);
                // A read of zero bytes means that the client closed its side; the answer is still
                // written for whatever came.
                if (n == 0)
                {
                    break;
                }

                text.Append(Encoding.UTF8.GetString(buffer, 0, n));
                string s = text.ToString();
                int head = s.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (head >= 0)
                {
                    // Without a Content-Length the body counts as empty, so a GET is complete at
                    // the blank line.
                    int length = 0;
                    foreach (string line in s[..head].Split("\r\n"))
                    {
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        {
                            // "Content-Length:" has 15 characters, so the slice starts right at
                            // the value.
                            length = int.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                        }
                    }

                    // The header counts bytes, so the text after the four characters of the blank
                    // line is measured in UTF-8: "é" counts as two.
                    if (Encoding.UTF8.GetByteCount(s[(head + 4)..]) >= length)
                    {
                        break;
                    }
                }
            }

            // The answer waits for the whole request, since closing while the client is still
            // writing could reset the connection and lose the answer.
            await stream.WriteAsync(answer);
            return text.ToString();
        }
    }
}
