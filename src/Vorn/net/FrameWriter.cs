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
        int size = WriteTcpHeader(in record, ref buffer);
        record.Data.AsSpan().CopyTo(buffer.AsSpan(TcpHeaderSize));
        return size;
    }

    public static int WriteSocket(in NSSendData record, ref byte[] buffer)
    {
        int size = WriteSocketHeader(in record, ref buffer);
        record.Data.AsSpan().CopyTo(buffer.AsSpan(SocketSendHeaderSize));
        return size;
    }

    /// <summary>Writes only the header, growing the buffer to the frame size; the body is the caller's to copy behind it.</summary>
    public static int WriteTcpHeader(in SNSSendData record, ref byte[] buffer)
    {
        int size = Grow(record.Length, TcpHeaderSize, ref buffer);
        Span<byte> header = buffer.AsSpan(0, TcpHeaderSize);
        // length counts the type field and the body; both fields are zero-extended to 8 bytes
        BinaryPrimitives.WriteUInt64LittleEndian(header, unchecked(record.Length + 8u));
        BinaryPrimitives.WriteUInt64LittleEndian(header[8..], record.Type);
        return size;
    }

    public static int WriteSocketHeader(in NSSendData record, ref byte[] buffer)
    {
        int size = Grow(record.Length, SocketSendHeaderSize, ref buffer);
        Span<byte> header = buffer.AsSpan(0, SocketSendHeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header, record.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], record.Type);
        BinaryPrimitives.WriteUInt32LittleEndian(header[6..], record.SequenceIDf);
        return size;
    }

    private static int Grow(uint bodyLength, int headerSize, ref byte[] buffer)
    {
        int size = checked((int)bodyLength + headerSize);
        if (buffer.Length < size)
        {
            buffer = new byte[size];
        }

        return size;
    }
}
