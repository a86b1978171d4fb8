namespace Vorn.Resources.Http;

/// <summary>Where one request of the HTTP client stands; the numbers are the ones log lines and scripts see.</summary>
public enum HttpRequestState
{
    Initial = 0,
    Queued = 1,
    Processing = 2,
    Finished = 3,
    Error = 4,
    Aborted = 5,
    ConnectionTimedOut = 6,
    TimedOut = 7,
}
