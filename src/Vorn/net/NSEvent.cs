namespace Vorn.Net;

/// <summary>
/// An event of <see cref="SocketConnection"/> on its way to the main thread; a <see cref="SNSEvent"/> with the
/// two sequence numbers of the frame. Immutable once built. Thread: any.
/// </summary>
public readonly struct NSEvent : IConnectionEvent<NSEvent>
{
    public NSEvent(NSEventType type, string errorText)
    {
        Type = type;
        MessageID = 0;
        SequenceIDf = 0;
        SequenceIDb = 0;
        Message = [];
        ErrorText = errorText ?? string.Empty;
    }

    public NSEvent(NSEventType type, ushort messageId, uint sequenceIdf, uint sequenceIdb, byte[] body, string errorText)
    {
        Type = type;
        MessageID = messageId;
        SequenceIDf = sequenceIdf;
        SequenceIDb = sequenceIdb;
        Message = body ?? [];
        ErrorText = errorText ?? string.Empty;
    }

    public NSEventType Type { get; }

    public ushort MessageID { get; }

    public uint SequenceIDf { get; }

    public uint SequenceIDb { get; }

    public byte[] Message { get; }

    public string ErrorText { get; }

    static NSEvent IConnectionEvent<NSEvent>.Create(NSEventType type, string errorText) => new(type, errorText);

    static NSEvent IConnectionEvent<NSEvent>.FromFrame(in NSMessage frame) =>
        new(NSEventType.Message, frame.Type, frame.SequenceIDf, frame.SequenceIDb, frame.Data!, string.Empty);
}
