namespace Vorn.Resources.Http;

/// <summary>A request ended by the client itself: the connect timer ran out, or the body passed its limit.</summary>
internal sealed class HttpFailure : IOException
{
    private HttpFailure(string message, HttpRequestState state)
        : base(message) => State = state;

    public HttpRequestState State { get; }

    public static HttpFailure ConnectTimedOut() => new("the connection was not made in time", HttpRequestState.ConnectionTimedOut);

    public static HttpFailure BodyTooLarge(long limit) => new("the body is larger than " + limit + " bytes", HttpRequestState.Error);

    public static HttpFailure NotSupported(string what) => new(what, HttpRequestState.Error);
}
