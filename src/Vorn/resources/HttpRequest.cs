using Vorn.Resources.Http;

namespace Vorn.Resources;

/// <summary>
/// A script's HTTP call: a GET or a POST with form fields and binary parts over one request of the HTTP
/// client, answered once on the main thread with an <see cref="HttpResponse"/> to each callback.
/// </summary>
/// <remarks>
/// Thread: main only. Requests waiting with callbacks are listed in their resource context, so that the
/// soft restart (<see cref="Reset"/>) drops those callbacks before the script state they belong to goes.
/// Nothing is logged and nothing retries.
/// </remarks>
public sealed class HttpRequest
{
    private static readonly Dictionary<string, HttpVerb> s_methods = new(StringComparer.Ordinal)
    {
        ["GET"] = HttpVerb.Get,
        ["POST"] = HttpVerb.Post,
    };

    private readonly HttpClientRequest _request;
    private readonly List<FinishDelegate> _finishCallbacks = new();
    private readonly List<HttpRequest> _listed;
    private readonly HttpService _http;

    /// <summary>Makes the request; a method other than "GET" or "POST" (exactly so) is refused.</summary>
    public HttpRequest(string url, string method, int formUsage = 0, string? serverUrl = "")
    {
        if (method is null || !s_methods.TryGetValue(method, out HttpVerb verb))
        {
            throw new ArgumentException("unknown HTTP method: " + method, nameof(method));
        }

        ResourceContext context = ResourceContext.Current;
        _listed = context.CallbackRequests;
        _http = context.Http;
        _request = _http.Request(url ?? string.Empty, verb, serverUrl);
        _request.ConnectTimeout = TimeSpan.FromSeconds(20);
        _request.Timeout = TimeSpan.FromSeconds(60);
        _request.FormUsage = (HttpFormUsage)formUsage;
        _request.OnFinished = OnAnswer;
    }

    /// <summary>The callback of an answer.</summary>
    public delegate void FinishDelegate(HttpResponse response);

    /// <summary>The requests of the current context waiting with callbacks (a copy: the list itself is the framework's).</summary>
    public static HttpRequest[] CallbackRequestList => [.. ResourceContext.Current.CallbackRequests];

    /// <summary>The client request's state.</summary>
    public HttpRequestState State => _request.State;

    public static HttpRequest Request(string url, string method, int formUsage = 0, string? serverUrl = "") =>
        new(url, method, formUsage, serverUrl);

    /// <summary>Drops the callbacks of every waiting request; the requests go on and their answers call nothing.</summary>
    public static void Reset()
    {
        List<HttpRequest> listed = ResourceContext.Current.CallbackRequests;
        foreach (HttpRequest request in listed)
        {
            request.ClearCallbacks();
        }

        listed.Clear();
    }

    public void SetConnectTimeout(int seconds) => _request.ConnectTimeout = TimeSpan.FromSeconds(seconds);

    public void SetTimeout(int seconds) => _request.Timeout = TimeSpan.FromSeconds(seconds);

    public void SetDisableCache(bool disable) => _request.DisableCache = disable;

    public void AddField(string name, string value) => _request.AddField(name, value);

    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null) =>
        _request.AddBinaryData(name, data, fileName, mimeType);

    /// <summary>Appends a callback; the first files the request among those waiting with callbacks.</summary>
    public void AddCallback(FinishDelegate? callback)
    {
        if (callback is null)
        {
            return;
        }

        _finishCallbacks.Add(callback);
        if (_finishCallbacks.Count == 1 && !_listed.Contains(this))
        {
            _listed.Add(this);
        }
    }

    public void ClearCallbacks() => _finishCallbacks.Clear();

    /// <summary>Hands the request to the client, which sends it in the background.</summary>
    public void Send() => _request.Send();

    public override string ToString() => "HttpRequest " + _request.Verb.ToString().ToUpperInvariant() + " " + AbstractDownloader.LogUrl(_request.Url);

    private void OnAnswer(HttpClientRequest request, HttpClientResponse? response) => DoCallback(HttpResponse.Response(request, response));

    private void DoCallback(HttpResponse response)
    {
        _listed.Remove(this);
        try
        {
            if (_http.IsQuitting)
            {
                return;
            }

            // a callback may add another: the count is read again on each step
            for (int i = 0; i < _finishCallbacks.Count; i++)
            {
                FinishDelegate callback = _finishCallbacks[i];
                if (CallbackLiveness.IsLive(callback))
                {
                    callback(response);
                }
            }
        }
        finally
        {
            _finishCallbacks.Clear();
        }
    }
}
