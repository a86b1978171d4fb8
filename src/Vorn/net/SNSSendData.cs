namespace Vorn.Net;

/// <summary>A frame waiting for the send thread of <see cref="TcpConnection"/>. Immutable. Thread: any.</summary>
public readonly struct SNSSendData : IConnectionSendRecord<SNSSendData>
{
    public SNSSendData(ushort type, byte[] data)
    {
        Data = data ?? [];
        Length = (uint)Data.Length;
        Type = type;
    }

    /// <summary>Body length in bytes.</summary>
    public uint Length { get; }

    public ushort Type { get; }

    public byte[] Data { get; }

    static int IConnectionSendRecord<SNSSendData>.HeaderSize => FrameWriter.TcpHeaderSize;

    static int IConnectionSendRecord<SNSSendData>.WriteHeader(in SNSSendData record, Span<byte> header) =>
        FrameWriter.WriteTcpHeader(in record, header);
}
