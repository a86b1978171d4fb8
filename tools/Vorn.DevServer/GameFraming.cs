namespace Vorn.DevServer;

/// <summary>Which client framing a <see cref="DevGameServer"/> speaks.</summary>
public enum GameFraming
{
    /// <summary>8-byte length (type field and body) and 8-byte type, both ways.</summary>
    Tcp,

    /// <summary>Reads a 10-byte header (length, type, sequence f); writes a 14-byte one (adds sequence b).</summary>
    Socket,
}
