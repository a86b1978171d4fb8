namespace Vorn.Net;

/// <summary>A send record as the shared send thread sees it: its body and its framing. Thread: any.</summary>
public interface IConnectionSendRecord<TSelf>
    where TSelf : struct, IConnectionSendRecord<TSelf>
{
    /// <summary>Body length in bytes.</summary>
    uint Length { get; }

    /// <summary>Bytes of header before each body.</summary>
    static abstract int HeaderSize { get; }

    /// <summary>The body, never copied between records.</summary>
    byte[] Data { get; }

    /// <summary>Lays the header into the first <see cref="HeaderSize"/> bytes and returns the frame size; the body goes behind it on the wire.</summary>
    static abstract int WriteHeader(in TSelf record, Span<byte> header);
}
