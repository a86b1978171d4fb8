namespace Vorn.DevServer;

/// <summary>How a <see cref="DevGameServer"/> behaves.</summary>
public sealed class DevGameServerOptions
{
    public GameFraming Framing { get; init; } = GameFraming.Tcp;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Send every frame back with its type and body, unless a scripted reply exists for the type.</summary>
    public bool Echo { get; init; } = true;

    /// <summary>Decode a login (type 1001) and answer it with a welcome (type 1002) instead of the echo.</summary>
    public bool AnswerLogins { get; init; } = true;

    /// <summary>Sent to every client right after accept.</summary>
    public DevFrame? Greeting { get; init; }

    /// <summary>Scripted replies by received message type; they replace the echo for that type.</summary>
    public IReadOnlyDictionary<ushort, IReadOnlyList<DevFrame>>? Replies { get; init; }

    public GameFault Fault { get; init; }

    /// <summary>Length field written by <see cref="GameFault.BadLength"/>.</summary>
    public uint BadLength { get; init; } = 3;

    /// <summary>Bytes per write under <see cref="GameFault.SplitWrites"/>.</summary>
    public int SplitSize { get; init; } = 1;

    /// <summary>Keep every received frame for <see cref="DevGameServer.Received"/>.</summary>
    public bool Record { get; init; } = true;

    /// <summary>Longest body accepted from a client; longer frames close its connection.</summary>
    public int MaxBodyLength { get; init; } = 16 * 1024 * 1024;

    /// <summary>Where to write one line per connection and frame; none by default.</summary>
    public TextWriter? Log { get; init; }
}
