namespace Vorn.Net;

/// <summary>
/// An event record as the shared connection machinery sees it: its kind, its body and its error text, and
/// how to make one, so that both clients run one event path. Thread: any.
/// </summary>
public interface IConnectionEvent<TSelf>
    where TSelf : struct, IConnectionEvent<TSelf>
{
    NSEventType Type { get; }

    /// <summary>The frame's body for <see cref="NSEventType.Message"/>, else empty.</summary>
    byte[] Message { get; }

    string ErrorText { get; }

    /// <summary>Any event but <see cref="NSEventType.Message"/>.</summary>
    static abstract TSelf Create(NSEventType type, string errorText);

    /// <summary>The <see cref="NSEventType.Message"/> event of a complete frame; it wraps the frame's body.</summary>
    static abstract TSelf FromFrame(in NSMessage frame);
}
