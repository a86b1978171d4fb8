namespace Vorn.Net;

/// <summary>A frame waiting for the send thread of <see cref="SocketConnection"/>. Immutable. Thread: any.</summary>
public readonly struct NSSendData : IConnectionSendRecord<NSSendData>
{
    public NSSendData(ushort type, uint sequenceIdf, byte[] data)
    {
        Data = data ?? [];
        Length = (uint)Data.Length;
        Type = type;
        SequenceIDf = sequenceIdf;
    }

    /// <summary>Body length in bytes.</summary>
    public uint Length { get; }

    public ushort Type { get; }

    public uint SequenceIDf { get; }

    public byte[] Data { get; }

    static int IConnectionSendRecord<NSSendData>.HeaderSize => FrameWriter.SocketSendHeaderSize;

    static int IConnectionSendRecord<NSSendData>.WriteHeader(in NSSendData record, Span<byte> header) =>
        FrameWriter.WriteSocketHeader(in record, header);
}
