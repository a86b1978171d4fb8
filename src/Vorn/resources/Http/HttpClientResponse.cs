namespace Vorn.Resources.Http;

/// <summary>
/// What the server answered: status, message, headers and, in memory mode, the body. In streaming mode each
/// finish hook carries one batch of body fragments instead, taken with <see cref="TakeFragments"/>.
/// </summary>
/// <remarks>
/// Thread: main only (the hooks run there). A consumer releases each fragment when done with it
/// (<see cref="HttpFragment.Release"/>, from any thread); until then it counts against the request's queue.
/// </remarks>
public sealed class HttpClientResponse
{
    private List<HttpFragment>? _batch;

    internal HttpClientResponse(int statusCode, string message, IReadOnlyDictionary<string, string> headers)
    {
        StatusCode = statusCode;
        Message = message;
        Headers = headers;
    }

    public int StatusCode { get; }

    /// <summary>The status line's reason text; "" when the server sent none.</summary>
    public string Message { get; }

    /// <summary>Response and content headers by name (case ignored); repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The body's length as the server announced it; -1 when it gave none.</summary>
    public long ContentLength { get; internal set; } = -1;

    /// <summary>The whole body in memory mode once the request finished; null in streaming mode.</summary>
    public byte[]? Data { get; internal set; }

    /// <summary>Streaming mode: whether the batch of this hook is the body's last.</summary>
    public bool IsStreamingFinished { get; internal set; }

    /// <summary>Streaming mode: the fragments of this hook's batch, in body order, or null when it brings none.</summary>
    public List<HttpFragment>? TakeFragments()
    {
        List<HttpFragment>? batch = _batch;
        _batch = null;
        return batch;
    }

    internal void SetBatch(List<HttpFragment>? batch, bool last)
    {
        _batch = batch;
        IsStreamingFinished = last;
    }
}
