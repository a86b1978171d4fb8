namespace Vorn.Net;

/// <summary>
/// An event of <see cref="TcpConnection"/> on its way to the main thread. Immutable once built; the body is
/// shared, never copied. Thread: any.
/// </summary>
public readonly struct SNSEvent : IConnectionEvent<SNSEvent>
{
    public SNSEvent(NSEventType type, string errorText)
    {
        Type = type;
        MessageID = 0;
        Message = [];
        ErrorText = errorText ?? string.Empty;
    }

    public SNSEvent(NSEventType type, ushort messageId, byte[] body, string errorText)
    {
        Type = type;
        MessageID = messageId;
        Message = body ?? [];
        ErrorText = errorText ?? string.Empty;
    }

    public NSEventType Type { get; }

    /// <summary>The frame's message type for <see cref="NSEventType.Message"/>, else 0.</summary>
    public ushort MessageID { get; }

    /// <summary>The frame's body for <see cref="NSEventType.Message"/>, else empty.</summary>
    public byte[] Message { get; }

    public string ErrorText { get; }

    static SNSEvent IConnectionEvent<SNSEvent>.Create(NSEventType type, string errorText) => new(type, errorText);

    static SNSEvent IConnectionEvent<SNSEvent>.FromFrame(in NSMessage frame) =>
        new(NSEventType.Message, frame.Type, frame.Data!, string.Empty);
}
