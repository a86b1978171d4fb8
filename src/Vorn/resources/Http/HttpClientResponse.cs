using System.Buffers;

namespace Vorn.Resources.Http;

/// <summary>
/// What the server answered: status, message, headers and, in memory mode, the body. In streaming mode each
/// finish hook carries one batch of body fragments instead, taken with <see cref="TakeFragments"/>.
/// </summary>
/// <remarks>
/// Thread: main only (the hooks run there). Fragments come from the shared array pool: a consumer that is
/// done with one hands it back with <see cref="ReturnFragment"/>, from any thread; one never returned is
/// left to the collector.
/// </remarks>
public sealed class HttpClientResponse
{
    private List<ArraySegment<byte>>? _batch;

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

    /// <summary>The whole body in memory mode once the request finished; null in streaming mode.</summary>
    public byte[]? Data { get; internal set; }

    /// <summary>Streaming mode: whether the batch of this hook is the body's last.</summary>
    public bool IsStreamingFinished { get; internal set; }

    /// <summary>Streaming mode: the fragments of this hook's batch, in body order, or null when it brings none.</summary>
    public List<ArraySegment<byte>>? TakeFragments()
    {
        List<ArraySegment<byte>>? batch = _batch;
        _batch = null;
        return batch;
    }

    /// <summary>Gives a fragment's buffer back to the pool; the segment must not be used afterwards.</summary>
    public static void ReturnFragment(ArraySegment<byte> fragment)
    {
        if (fragment.Array is { } array)
        {
            ArrayPool<byte>.Shared.Return(array);
        }
    }

    internal void SetBatch(List<ArraySegment<byte>>? batch, bool last)
    {
        _batch = batch;
        IsStreamingFinished = last;
    }
}
