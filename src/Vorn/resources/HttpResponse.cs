using System.Text;
using Vorn.Resources.Http;

namespace Vorn.Resources;

/// <summary>The scripts' read-only view of one answer of the HTTP client; without a response it reads as empty.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class HttpResponse
{
    private readonly HttpClientRequest _request;
    private readonly HttpClientResponse? _response;

    private HttpResponse(HttpClientRequest request, HttpClientResponse? response)
    {
        _request = request;
        _response = response;
    }

    /// <summary>The HTTP status code; -1 when there is no response.</summary>
    public int StatusCode => _response?.StatusCode ?? -1;

    /// <summary>Status codes 200 to 299, and 304; false without a response.</summary>
    public bool IsSuccess => _response is { StatusCode: (>= 200 and < 300) or 304 };

    /// <summary>The body as it came, or null when there is no response.</summary>
    public byte[]? Data => _response?.Data;

    /// <summary>The body as UTF-8 text; "" without a response or a body.</summary>
    public string DataAsText => _response?.Data is { Length: > 0 } data ? Encoding.UTF8.GetString(data) : string.Empty;

    /// <summary>The status message; "" without a response.</summary>
    public string Message => _response?.Message ?? string.Empty;

    public HttpRequestState ReqState => _request.State;

    /// <summary>A response header by name (case ignored), or null.</summary>
    public string? GetHeader(string name) => _response is not null && _response.Headers.TryGetValue(name ?? string.Empty, out string? value) ? value : null;

    public static HttpResponse Response(HttpClientRequest request, HttpClientResponse? response) => new(request, response);

    public override string ToString() => "HttpResponse " + StatusCode + " " + ReqState;
}
