using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Vorn.Resources.Http;

/// <summary>
/// One request of the <see cref="HttpService"/>: made on the main thread, configured, sent once, and answered
/// once through <see cref="OnFinished"/> with the response, or with none when it failed, timed out or was
/// aborted (<see cref="State"/> tells which). In streaming mode the body arrives as fragments of
/// <see cref="StreamFragmentSize"/> bytes, handed over in batches, one finish hook per batch.
/// </summary>
/// <remarks>
/// Thread: the members are for the main thread, and both hooks run there; the transfer runs on the thread
/// pool. At most <see cref="MaxFragmentsQueued"/> fragments are out, queued or with the consumer until it
/// releases them: while all are out the socket is not read, so a slow consumer slows the sender instead of
/// filling memory.
/// </remarks>
#pragma warning disable CA1001 // the transfer disposes its token source when it ends; the semaphore never makes a wait handle
public sealed class HttpClientRequest
#pragma warning restore CA1001
{
    /// <summary>The streaming fragment size unless set (1 MiB).</summary>
    public const int DefaultFragmentSize = 1 << 20;

    private static readonly Action<object?> s_pump = static state => ((HttpClientRequest)state!).Pump();

    // progress alone wakes the main thread at most this often: it is read there once a frame anyway
    private static readonly long s_progressInterval = Stopwatch.Frequency / 100;

    private readonly HttpService _service;
    private readonly object _lock = new();
    private readonly Queue<HttpFragment> _fragments = new();
    private List<KeyValuePair<string, string>>? _fields;
    private List<HttpFormPart>? _parts;
    private IMainThreadDispatcher? _mainThread;
    private CancellationTokenSource? _abort;
    private SemaphoreSlim? _slots;
    private HttpClientResponse? _response;
    private HttpRequestState _endState;
    private int _state;
    private long _received;
    private long _contentLength = -1;
    private long _reportedReceived = -1;
    private long _progressPostedAt;
    private int _pumpPosted;
    private bool _ended;
    private bool _delivered;

    internal HttpClientRequest(HttpService service, string url, HttpVerb verb, string? connectionKey)
    {
        _service = service;
        Url = url ?? string.Empty;
        Verb = verb;
        ConnectionKey = string.IsNullOrEmpty(connectionKey) ? HttpService.KeyOf(Url) : connectionKey;
    }

    public string Url { get; }

    public HttpVerb Verb { get; }

    /// <summary>Requests with one key share connections.</summary>
    public string ConnectionKey { get; }

    public TimeSpan ConnectTimeout { get; set; } = HttpService.DefaultConnectTimeout;

    /// <summary>Time allowed for the whole request, body included; zero or less means none.</summary>
    public TimeSpan Timeout { get; set; } = HttpService.DefaultTimeout;

    /// <summary>Asks caches on the way not to answer from a stored copy.</summary>
    public bool DisableCache { get; set; }

    public HttpFormUsage FormUsage { get; set; }

    /// <summary>Deliver the body as fragments rather than as one array.</summary>
    public bool UseStreaming { get; set; }

    public int StreamFragmentSize { get; set; } = DefaultFragmentSize;

    public int MaxFragmentsQueued { get; set; } = 4;

    /// <summary>Memory mode: the largest body accepted; a longer one fails the request.</summary>
    public long MaxBodyBytes { get; set; } = HttpService.DefaultMaxBodyBytes;

    /// <summary>Streaming mode: the largest body accepted, or none when negative.</summary>
    public long MaxStreamBytes { get; set; } = -1;

    /// <summary>
    /// Streaming mode: when set, each fragment goes here instead, on the transfer's thread and in body order,
    /// then null once the body is whole, before the last finish hook; the finish hooks then carry no
    /// fragments. The sink releases every fragment; until it does, the fragment counts against the queue.
    /// </summary>
    public Action<HttpClientResponse, HttpFragment?>? FragmentSink { get; set; }

    /// <summary>Progress: (request, bytes received, content length or -1 when the server gave none).</summary>
    public Action<HttpClientRequest, long, long>? OnProgress { get; set; }

    /// <summary>The answer (once, or once per batch in streaming mode): (request, response or null).</summary>
    public Action<HttpClientRequest, HttpClientResponse?>? OnFinished { get; set; }

    public HttpRequestState State => (HttpRequestState)Volatile.Read(ref _state);

    /// <summary>Body bytes received so far.</summary>
    public long Downloaded => Interlocked.Read(ref _received);

    /// <summary>The response's content length, -1 while unknown or when the server gave none.</summary>
    public long DownloadLength => Interlocked.Read(ref _contentLength);

    /// <summary>The response once its headers arrived, null before and after a failure.</summary>
    public HttpClientResponse? Response => Volatile.Read(ref _response);

    /// <summary>Adds a form field, sent as UTF-8.</summary>
    public void AddField(string name, string value) => (_fields ??= []).Add(new(name ?? string.Empty, value ?? string.Empty));

    /// <summary>Adds a binary form part; the form then goes as multipart unless its usage says otherwise.</summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null) =>
        (_parts ??= []).Add(new HttpFormPart(name ?? string.Empty, data ?? [], fileName, mimeType));

    /// <summary>Starts the transfer in the background; a request is sent once.</summary>
    public void Send()
    {
        if (State != HttpRequestState.Initial)
        {
            throw new InvalidOperationException("A request is sent once: " + Url);
        }

        _mainThread = _service.MainThread();
        _abort = new CancellationTokenSource();
        if (UseStreaming)
        {
            int queued = Math.Max(1, MaxFragmentsQueued);
            _slots = new SemaphoreSlim(queued, queued);
        }

        SetState(HttpRequestState.Queued);
        _service.Track(this);
        // on the thread pool from the start: the main thread only takes the hooks
        _ = Task.Run(RunAsync);
    }

    /// <summary>Ends the request; its finish hook still runs, without a response.</summary>
    public void Abort()
    {
        HttpRequestState state = State;
        if (state == HttpRequestState.Initial)
        {
            SetState(HttpRequestState.Aborted);
            _delivered = true;
            return;
        }

        if (state is HttpRequestState.Queued or HttpRequestState.Processing)
        {
            try
            {
                _abort?.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Detaches both hooks, aborts a running transfer and gives back the fragments still queued.</summary>
    public void Clear()
    {
        OnProgress = null;
        OnFinished = null;
        _delivered = true;
        Abort();
        DropFragments();
    }

    private void SetState(HttpRequestState state) => Volatile.Write(ref _state, (int)state);

    private async Task RunAsync()
    {
        HttpRequestState end;
        CancellationTokenSource abort = _abort!;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        if (Timeout > TimeSpan.Zero)
        {
            timer.CancelAfter(Timeout);
        }

        try
        {
            SetState(HttpRequestState.Processing);
            using HttpRequestMessage message = BuildMessage();
            HttpMessageInvoker client = _service.ClientFor(ConnectionKey);
            using HttpResponseMessage answer = await client.SendAsync(message, timer.Token).ConfigureAwait(false);
            _progressPostedAt = Stopwatch.GetTimestamp();
            long? length = answer.Content.Headers.ContentLength;
            var response = new HttpClientResponse((int)answer.StatusCode, answer.ReasonPhrase ?? string.Empty, HeadersOf(answer)) { ContentLength = length ?? -1 };
            Interlocked.Exchange(ref _contentLength, length ?? -1);
            Volatile.Write(ref _response, response);
            Stream body = await answer.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                if (UseStreaming)
                {
                    await StreamAsync(response, body, length, timer.Token).ConfigureAwait(false);
                }
                else
                {
                    response.Data = await BufferAsync(body, length, timer.Token).ConfigureAwait(false);
                }
            }

            end = HttpRequestState.Finished;
        }
        catch (Exception e)
        {
            end = abort.IsCancellationRequested ? HttpRequestState.Aborted
                : Find<HttpFailure>(e) is { } failure ? failure.State
                : timer.IsCancellationRequested ? HttpRequestState.TimedOut
                : HttpRequestState.Error;
        }

        bool announced;
        lock (_lock)
        {
            // the stream may have announced the end already; a pump it posted still reads what is set here
            announced = _ended;
            _ended = true;
            _endState = end;
            if (end != HttpRequestState.Finished)
            {
                Volatile.Write(ref _response, null);
            }
        }

        if (end != HttpRequestState.Finished)
        {
            DropFragments();
        }

        SetState(end);
        _service.Untrack(this);
        if (!announced)
        {
            PostPump();
        }

        abort.Dispose();
    }

    private HttpRequestMessage BuildMessage()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw HttpFailure.NotSupported("not an http or https URL: " + Url);
        }

        var message = new HttpRequestMessage(Verb == HttpVerb.Post ? HttpMethod.Post : HttpMethod.Get, uri)
        {
            Version = HttpVersion.Version11,
        };
        message.Options.Set(HttpService.ConnectTimeoutOption, ConnectTimeout);
        if (DisableCache)
        {
            message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        }

        if (Verb == HttpVerb.Post)
        {
            message.Content = BuildContent();
        }

        return message;
    }

    private HttpContent BuildContent()
    {
        bool hasParts = _parts is { Count: > 0 };
        HttpFormUsage usage = FormUsage is HttpFormUsage.Automatic or HttpFormUsage.EngineForm
            ? hasParts ? HttpFormUsage.Multipart : HttpFormUsage.UrlEncoded
            : FormUsage;
        if (hasParts && usage != HttpFormUsage.Multipart)
        {
            throw HttpFailure.NotSupported("binary parts need a multipart form");
        }

        switch (usage)
        {
            case HttpFormUsage.Multipart:
                var multipart = new MultipartFormDataContent();
                foreach (KeyValuePair<string, string> field in _fields ?? [])
                {
                    multipart.Add(new StringContent(field.Value, Encoding.UTF8), field.Key);
                }

                foreach (HttpFormPart part in _parts ?? [])
                {
                    var content = new ByteArrayContent(part.Data);
                    content.Headers.ContentType = new MediaTypeHeaderValue(part.MimeType ?? "application/octet-stream");
                    if (part.FileName is null)
                    {
                        multipart.Add(content, part.Name);
                    }
                    else
                    {
                        multipart.Add(content, part.Name, part.FileName);
                    }
                }

                return multipart;
            case HttpFormUsage.RawJson:
                var json = new MemoryStream();
                using (var writer = new Utf8JsonWriter(json))
                {
                    writer.WriteStartObject();
                    foreach (KeyValuePair<string, string> field in _fields ?? [])
                    {
                        writer.WriteString(field.Key, field.Value);
                    }

                    writer.WriteEndObject();
                }

                var raw = new ByteArrayContent(json.ToArray());
                raw.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                return raw;
            default:
                return new FormUrlEncodedContent(_fields ?? []);
        }
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> header in answer.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        foreach (KeyValuePair<string, IEnumerable<string>> header in answer.Content.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        return headers;
    }

    private async Task<byte[]> BufferAsync(Stream body, long? length, CancellationToken token)
    {
        long limit = MaxBodyBytes;
        if (length > limit)
        {
            throw HttpFailure.BodyTooLarge(limit);
        }

        if (length is { } known)
        {
            byte[] data = new byte[known];
            int filled = 0;
            while (filled < data.Length)
            {
                int n = await body.ReadAsync(data.AsMemory(filled), token).ConfigureAwait(false);
                if (n == 0)
                {
                    throw new IOException("the body ended before its announced length");
                }

                filled += n;
                // the last read is announced with the end
                Received(n, post: filled < data.Length);
            }

            return data;
        }

        using var collected = new MemoryStream();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            while (true)
            {
                int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0)
                {
                    return collected.ToArray();
                }

                if (collected.Length + n > limit)
                {
                    throw HttpFailure.BodyTooLarge(limit);
                }

                collected.Write(buffer, 0, n);
                Received(n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task StreamAsync(HttpClientResponse response, Stream body, long? length, CancellationToken token)
    {
        Action<HttpClientResponse, HttpFragment?>? sink = FragmentSink;
        long limit = MaxStreamBytes;
        if (limit >= 0 && length > limit)
        {
            throw HttpFailure.BodyTooLarge(limit);
        }

        int fragmentSize = Math.Max(1, StreamFragmentSize);
        SemaphoreSlim slots = _slots!;
        while (true)
        {
            // a slot first: nothing more is read from the socket while the main thread is behind
            await slots.WaitAsync(token).ConfigureAwait(false);
            int size = fragmentSize;
            if (length is { } known)
            {
                size = (int)Math.Clamp(known - Downloaded, 1, fragmentSize);
            }

            byte[] buffer = ArrayPool<byte>.Shared.Rent(size);
            int filled = 0;
            try
            {
                while (filled < size)
                {
                    int n = await body.ReadAsync(buffer.AsMemory(filled, size - filled), token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }

                    filled += n;
                    if (limit >= 0 && Downloaded + n > limit)
                    {
                        throw HttpFailure.BodyTooLarge(limit);
                    }

                    // a full fragment is announced once it is handed on, with its progress: one wake of the main thread, not two
                    Received(n, post: filled < size);
                }
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                slots.Release();
                throw;
            }

            if (filled == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                slots.Release();
                sink?.Invoke(response, null);
                return;
            }

            bool whole = length is { } expected && Downloaded >= expected;
            var piece = new HttpFragment(buffer, filled, slots);
            if (sink is not null)
            {
                sink(response, piece);
                if (whole)
                {
                    sink(response, null);
                }
            }

            lock (_lock)
            {
                if (sink is null)
                {
                    _fragments.Enqueue(piece);
                }

                if (whole)
                {
                    // the announced length is in: this batch is the last, no further read needed to learn it
                    _ended = true;
                    _endState = HttpRequestState.Finished;
                }
            }

            if (whole)
            {
                SetState(HttpRequestState.Finished);
            }

            PostPump();
            if (whole)
            {
                return;
            }

            if (filled < size)
            {
                sink?.Invoke(response, null);
                return;
            }
        }
    }

    private void Received(int count, bool post = true)
    {
        Interlocked.Add(ref _received, count);
        if (!post)
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        if (now - _progressPostedAt >= s_progressInterval)
        {
            _progressPostedAt = now;
            PostPump();
        }
    }

    private void PostPump()
    {
        if (Interlocked.Exchange(ref _pumpPosted, 1) == 0)
        {
            _mainThread!.Post(s_pump, this);
        }
    }

    /// <summary>Main thread: reports progress, then hands over what has arrived.</summary>
    private void Pump()
    {
        Volatile.Write(ref _pumpPosted, 0);
        if (_delivered)
        {
            DropFragments();
            return;
        }

        long received = Downloaded;
        if (received != _reportedReceived)
        {
            _reportedReceived = received;
            OnProgress?.Invoke(this, received, DownloadLength);
        }

        List<HttpFragment>? batch = null;
        bool ended;
        HttpRequestState endState;
        lock (_lock)
        {
            if (_fragments.Count > 0)
            {
                batch = new List<HttpFragment>(_fragments.Count);
                while (_fragments.TryDequeue(out HttpFragment? fragment))
                {
                    batch.Add(fragment);
                }
            }

            ended = _ended;
            endState = _endState;
        }

        if (!ended && (!UseStreaming || batch is null))
        {
            return;
        }

        HttpClientResponse? response = ended && endState != HttpRequestState.Finished ? null : Response;
        if (UseStreaming && response is not null)
        {
            response.SetBatch(batch, ended);
        }
        else
        {
            HttpFragment.ReleaseAll(batch);
        }

        if (ended)
        {
            _delivered = true;
        }

        OnFinished?.Invoke(this, response);
    }

    private void DropFragments()
    {
        List<HttpFragment>? dropped = null;
        lock (_lock)
        {
            if (_fragments.Count > 0)
            {
                dropped = [.. _fragments];
                _fragments.Clear();
            }
        }

        HttpFragment.ReleaseAll(dropped);
    }

    private static T? Find<T>(Exception? e)
        where T : Exception
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is T found)
            {
                return found;
            }
        }

        return null;
    }
}
