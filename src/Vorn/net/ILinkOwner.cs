namespace Vorn.Net;

/// <summary>The connection that a <see cref="ServerLink"/> reports its frames to.</summary>
internal interface ILinkOwner
{
    bool OnFrame(ServerLink link, in NSMessage message);
}
