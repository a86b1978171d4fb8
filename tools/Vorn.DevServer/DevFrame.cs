namespace Vorn.DevServer;

/// <summary>
/// A frame the server sends. Unset sequence numbers follow the server's habit: f is its own counter, b the
/// last f received from that client.
/// </summary>
public sealed record DevFrame(ushort Type, byte[] Body, uint? SequenceF = null, uint? SequenceB = null);
