namespace Vorn.Net;

/// <summary>Kinds of connection events handed to the main thread. Thread: any.</summary>
public enum NSEventType
{
    Connecting = 0,
    ConnectTimedout = 1,
    SendTimedout = 2,
    Connected = 3,
    Disconnected = 4,
    Message = 5,
    Error = 6,
}
