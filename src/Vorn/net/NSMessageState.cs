namespace Vorn.Net;

/// <summary>The part of an incoming frame that the receive path is reading. Thread: any.</summary>
public enum NSMessageState
{
    Size = 0,
    Type = 1,
    SequenceIDf = 2,
    SequenceIDb = 3,
    Data = 4,
}
