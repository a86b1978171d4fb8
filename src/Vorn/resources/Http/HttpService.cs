using System.Net;
using System.Net.Sockets;

namespace Vorn.Resources.Http;

/// <summary>
/// The HTTP client of one resource context: one connection pool per connection key, the requests in flight,
/// abort of all of them, and the flag that tells the hooks the application is quitting.
/// </summary>
/// <remarks>
/// Thread: requests are made, sent and aborted on the main thread, and their hooks run there; the transfers
/// themselves run on the thread pool. <see cref="IsQuitting"/> may be read from any thread.
/// </remarks>
public sealed class HttpService : IDisposable
{
    /// <summary>The client's connect time-out when a request sets none.</summary>
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(20);

    /// <summary>The client's overall time-out when a request sets none.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The most a body held in memory may weigh unless the request says otherwise (64 MiB).</summary>
    public const long DefaultMaxBodyBytes = 64L << 20;

    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutOption = new("vorn.connect-timeout");

    private const int MaxRedirects = 10;

    private readonly object _lock = new();
    private readonly Dictionary<string, HttpMessageInvoker> _clients = new(StringComparer.Ordinal);
    private readonly HashSet<HttpClientRequest> _active = new(ReferenceEqualityComparer.Instance);
    private readonly Func<IMainThreadDispatcher> _mainThread;
    private volatile bool _quitting;
    private bool _disposed;

    /// <param name="mainThread">Where the hooks of a request go; asked once per request, when it is sent.</param>
    public HttpService(Func<IMainThreadDispatcher> mainThread)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        _mainThread = mainThread;
    }

    /// <summary>Set once the application quits: hooks still arrive, and their owners call nothing further.</summary>
    public bool IsQuitting
    {
        get => _quitting;
        set => _quitting = value;
    }

    /// <summary>Requests sent and not yet ended.</summary>
    public int ActiveCount
    {
        get
        {
            lock (_lock)
            {
                return _active.Count;
            }
        }
    }

    /// <summary>A new request, not sent; an empty <paramref name="connectionKey"/> groups it by scheme, host and port.</summary>
    public HttpClientRequest Request(string url, HttpVerb verb, string? connectionKey = null) => new(this, url, verb, connectionKey);

    /// <summary>Ends every request in flight without calling its hooks.</summary>
    public void AbortAll()
    {
        HttpClientRequest[] requests;
        lock (_lock)
        {
            requests = [.. _active];
        }

        foreach (HttpClientRequest request in requests)
        {
            request.Clear();
        }
    }

    public void Dispose()
    {
        AbortAll();
        HttpMessageInvoker[] clients;
        lock (_lock)
        {
            _disposed = true;
            clients = [.. _clients.Values];
            _clients.Clear();
        }

        foreach (HttpMessageInvoker client in clients)
        {
            client.Dispose();
        }
    }

    internal IMainThreadDispatcher MainThread() => _mainThread();

    internal void Track(HttpClientRequest request)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _active.Add(request);
        }
    }

    internal void Untrack(HttpClientRequest request)
    {
        lock (_lock)
        {
            _active.Remove(request);
        }
    }

    /// <summary>The connection pool of a key, made on first use.</summary>
    internal HttpMessageInvoker ClientFor(string key)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_clients.TryGetValue(key, out HttpMessageInvoker? client))
            {
                client = new HttpMessageInvoker(NewHandler(), disposeHandler: true);
                _clients.Add(key, client);
            }

            return client;
        }
    }

    /// <summary>"scheme://host:port" of a URL, the key of requests that give none; "" for a URL that does not parse.</summary>
    internal static string KeyOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.Scheme + "://" + uri.IdnHost + ":" + uri.Port : string.Empty;

    private static SocketsHttpHandler NewHandler() => new()
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        // each request brings its own connect time-out
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        ConnectCallback = ConnectAsync,
    };

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        TimeSpan timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutOption, out TimeSpan t) ? t : DefaultConnectTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (timeout > TimeSpan.Zero)
        {
            timer.CancelAfter(timeout);
        }

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timer.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw HttpFailure.ConnectTimedOut();
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
