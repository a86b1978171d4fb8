namespace Vorn.DevServer;

/// <summary>A frame the server received, with its raw header bytes.</summary>
public sealed record ReceivedFrame(int Session, ushort Type, uint SequenceF, byte[] Header, byte[] Body);
