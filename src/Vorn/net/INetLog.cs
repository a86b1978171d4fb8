namespace Vorn.Net;

/// <summary>
/// Where the connections write their log lines. Called from the main thread, the connect, send and event
/// threads and socket callbacks, so implementations must be thread-safe. Thread: any.
/// </summary>
public interface INetLog
{
    /// <summary>An info line of the engine log.</summary>
    void Log(string line);

    /// <summary>An error line of the engine log.</summary>
    void LogError(string line);

    /// <summary>A tagged info line of the framework log (below its fixed threshold).</summary>
    void Info(string tag, string text);

    /// <summary>A failure, written at error level under the tag.</summary>
    void LogException(string tag, Exception exception);
}
