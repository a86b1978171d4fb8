namespace Vorn.Net;

/// <summary>Receives the frames that a <see cref="FrameDecoder"/> completes.</summary>
internal interface IFrameSink
{
    /// <summary>Takes one complete frame; false stops decoding.</summary>
    bool OnFrame(in NSMessage message);
}
