namespace Vorn.Net;

/// <summary>What tells the two clients apart in the shared machinery: their framing and their texts. Immutable.</summary>
internal sealed class ConnectionProfile
{
    public static readonly ConnectionProfile Tcp = new("[TcpConnection] ", "TcpConnection", "TcpConnection", sequenced: false);

    // the misspelt prefix and disposed-object name are what the game's log readers know
    public static readonly ConnectionProfile Socket = new("[SockentConnection] ", "SocketConnection", "SockentConnection", sequenced: true);

    private ConnectionProfile(string logPrefix, string logTag, string disposedName, bool sequenced)
    {
        LogPrefix = logPrefix;
        LogTag = logTag;
        DisposedName = disposedName;
        Sequenced = sequenced;
        ConnectTimedoutLine = logPrefix + "ProcessEvent: Connection Timedout";
        SendTimedoutLine = logPrefix + "ProcessEvent: Sending Timedout";
        ConnectedLine = logPrefix + "ProcessEvent: Connection to GameServer";
        DisconnectedLine = logPrefix + "ProcessEvent: Disconnected from Game";
        ErrorLinePrefix = logPrefix + "ProcessEvent: game error: ";
    }

    /// <summary>The start of the connection's own log lines.</summary>
    public string LogPrefix { get; }

    /// <summary>Tag of the framework log lines and the threads' names.</summary>
    public string LogTag { get; }

    /// <summary>The name a disposed-object error carries.</summary>
    public string DisposedName { get; }

    /// <summary>Headers with sequence numbers (14 bytes in, 10 out) instead of the 16-byte ones.</summary>
    public bool Sequenced { get; }

    public string ConnectTimedoutLine { get; }

    public string SendTimedoutLine { get; }

    public string ConnectedLine { get; }

    public string DisconnectedLine { get; }

    public string ErrorLinePrefix { get; }
}
