namespace Vorn.Net;

/// <summary>
/// The connection as its connect, send and receive roles see it: the link it holds now, its settings, and
/// where each role reports. Events carry the generation of the connect attempt they belong to; those of a
/// replaced attempt never reach the scripts. Thread: any.
/// </summary>
internal interface ILinkOwner
{
    ConnectionProfile Profile { get; }

    INetLog Log { get; }

    /// <summary>The link of the latest connect, none before it and after a disconnect.</summary>
    ServerLink? CurrentLink { get; }

    /// <summary>Write time-out in milliseconds; zero or less waits without end.</summary>
    int SendTimeout { get; }

    /// <summary>Seconds a connect may take.</summary>
    int ConnectionTimeout { get; }

    int MaxBodyLength { get; }

    bool IsCurrent(long generation);

    /// <summary>Closes the link of an earlier connect; false when a newer connect has begun meanwhile.</summary>
    bool CloseEarlierLink(long generation);

    /// <summary>
    /// Makes a new attempt's link the current one and drops what waits for the old: unsent frames and events
    /// not yet moved. False when a newer connect has begun meanwhile.
    /// </summary>
    bool Adopt(ServerLink link);

    /// <summary>A connect that ran out of time: its link goes.</summary>
    void Abandon(ServerLink link);

    /// <summary>The link is up: raise <see cref="NSEventType.Connected"/>, start reading, wake the send thread.</summary>
    void OnEstablished(ServerLink link);

    void Raise(long generation, NSEventType type, string errorText);

    /// <summary>Bytes arrived on the current link.</summary>
    void OnReceived();

    /// <summary>Takes a complete frame; false when the connection can take no more.</summary>
    bool OnFrame(ServerLink link, in NSMessage message);

    /// <summary>The link's one end; raises <see cref="NSEventType.Disconnected"/> the first time.</summary>
    void OnClosed(ServerLink link);

    /// <summary>A frame has been handled by the send thread.</summary>
    void OnFrameWritten();

    /// <summary>A connect thread has ended, whatever came of its attempt.</summary>
    void OnAttemptEnded();
}
