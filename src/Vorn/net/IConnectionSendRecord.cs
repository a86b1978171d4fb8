namespace Vorn.Net;

/// <summary>A send record as the shared send thread sees it: its body length and its framing. Thread: any.</summary>
public interface IConnectionSendRecord<TSelf>
    where TSelf : struct, IConnectionSendRecord<TSelf>
{
    /// <summary>Body length in bytes.</summary>
    uint Length { get; }

    /// <summary>Bytes of header before each body.</summary>
    static abstract int HeaderSize { get; }

    /// <summary>Lays header and body into the buffer, growing it to exactly the frame size when short; returns that size.</summary>
    static abstract int WriteFrame(in TSelf record, ref byte[] buffer);
}
