namespace Vorn.Net;

/// <summary>
/// The frame under assembly. Only the receive path fills it in; it is reset at the start of every frame.
/// Thread: the receive path of one connection.
/// </summary>
public struct NSMessage
{
    /// <summary>Body length in bytes.</summary>
    public uint Size { get; internal set; }

    public ushort Type { get; internal set; }

    public uint SequenceIDf { get; internal set; }

    public uint SequenceIDb { get; internal set; }

    /// <summary>Exactly <see cref="Size"/> bytes, allocated once the header is complete.</summary>
    public byte[]? Data { get; internal set; }
}
