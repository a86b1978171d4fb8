using System.Buffers.Binary;

namespace Vorn.Net;

/// <summary>Lays outgoing frames of both framings into a reusable buffer. Thread: the caller's.</summary>
internal static class FrameWriter
{
    public const int TcpHeaderSize = 16;
    public const int SocketSendHeaderSize = 10;

    /// <summary>Writes header and body; returns the frame size. The buffer grows to exactly that size, never shrinks.</summary>
    public static int WriteTcp(in SNSSendData record, ref byte[] buffer)
    {
        Grow(record.Length, TcpHeaderSize, ref buffer);
        int size = WriteTcpHeader(in record, buffer);
        record.Data.AsSpan().CopyTo(buffer.AsSpan(TcpHeaderSize));
        return size;
    }

    public static int WriteSocket(in NSSendData record, ref byte[] buffer)
    {
        Grow(record.Length, SocketSendHeaderSize, ref buffer);
        int size = WriteSocketHeader(in record, buffer);
        record.Data.AsSpan().CopyTo(buffer.AsSpan(SocketSendHeaderSize));
        return size;
    }

    /// <summary>Writes only the header into the first <see cref="TcpHeaderSize"/> bytes; returns the frame size.</summary>
    public static int WriteTcpHeader(in SNSSendData record, Span<byte> header)
    {
        int size = checked((int)record.Length + TcpHeaderSize);
        // length counts the type field and the body; both fields are zero-extended to 8 bytes
        BinaryPrimitives.WriteUInt64LittleEndian(header, unchecked(record.Length + 8u));
        BinaryPrimitives.WriteUInt64LittleEndian(header[8..], record.Type);
        return size;
    }

    public static int WriteSocketHeader(in NSSendData record, Span<byte> header)
    {
        int size = checked((int)record.Length + SocketSendHeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header, record.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], record.Type);
        BinaryPrimitives.WriteUInt32LittleEndian(header[6..], record.SequenceIDf);
        return size;
    }

    private static void Grow(uint bodyLength, int headerSize, ref byte[] buffer)
    {
        int size = checked((int)bodyLength + headerSize);
        if (buffer.Length < size)
        {
            buffer = new byte[size];
        }
    }
}
