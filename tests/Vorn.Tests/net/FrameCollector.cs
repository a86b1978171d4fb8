/*
 * Keeps the frames handed to it in arrival order and answers true each time.
 */
using Vorn.Net;

namespace Vorn.Tests.Net;

internal sealed class FrameCollector : IFrameSink
{
    public List<NSMessage> Frames { get; } = [];

    public bool OnFrame(in NSMessage message)
    {
        Frames.Add(message);
        return true;
    }
}
